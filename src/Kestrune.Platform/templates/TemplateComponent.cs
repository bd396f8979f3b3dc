namespace Kestrune;

/// <summary>
/// A component of a template object: its type and how to set its fields. Configuration runs
/// after every object and component of the instance exists (so references inside the template
/// resolve) and before any of them wakes.
/// </summary>
public sealed class TemplateComponent
{
    public TemplateComponent(Type type, Action<Component, TemplateInstance>? configure)
    {
        this.type = type;
        this.configure = configure;
    }

    public Type type { get; }
    public Action<Component, TemplateInstance>? configure { get; }

    public static TemplateComponent Of<T>(Action<T>? configure = null) where T : Component =>
        new(typeof(T), configure == null ? null : (c, _) => configure((T)c));
}
