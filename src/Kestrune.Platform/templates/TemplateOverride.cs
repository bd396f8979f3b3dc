namespace Kestrune;

/// <summary>
/// A change that the object placing a template makes to one object of that template: one of the
/// object's own settings (position, active, …) or one field of one of its components. The
/// template's values are then defaults, so a scene can place the same tree many times and give
/// each its own uid, height or mesh seed without spelling the tree out again.
/// </summary>
public sealed class TemplateOverride
{
    public TemplateOverride(string target, Action<SceneObject>? build, Action<SceneObject, TemplateInstance>? configure)
    {
        this.target = target;
        this.build = build;
        this.configure = configure;
    }

    /// <summary>The object's path from the placed template's root, names joined by '/' ("Model/Trunk"); "" for the root.</summary>
    public string target { get; }

    /// <summary>Runs as soon as the template's objects exist, like the settings written on an object.</summary>
    public Action<SceneObject>? build { get; }

    /// <summary>
    /// Runs with the components' configuration, after the template's own, so its value wins. The
    /// instance is the placing file's, against which its "#" references resolve.
    /// </summary>
    public Action<SceneObject, TemplateInstance>? configure { get; }
}
