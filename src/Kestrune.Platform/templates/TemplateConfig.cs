namespace Kestrune;

/// <summary>
/// One configuration a template build runs once every object of the instance exists: a
/// component's field settings, or an override's settings on an object. Held as the parts rather
/// than as a closure with its description, since a scene load builds tens of thousands of them;
/// the description is only put together when the configuring fails.
/// </summary>
internal readonly struct TemplateConfig
{
    // The object's name when the configuration was made: a nested template's root is renamed
    // once it is built, and the error names it as it was.
    private readonly string name;
    // A component with an Action<Component, TemplateInstance>, or an object with an Action<SceneObject, TemplateInstance>.
    private readonly object subject;
    private readonly Delegate configure;
    private readonly TemplateInstance instance;

    public TemplateConfig(Component component, Action<Component, TemplateInstance> configure, TemplateInstance instance)
    {
        name = component.sceneObject.name;
        subject = component;
        this.configure = configure;
        this.instance = instance;
    }

    public TemplateConfig(SceneObject target, Action<SceneObject, TemplateInstance> configure, TemplateInstance instance)
    {
        name = target.name;
        subject = target;
        this.configure = configure;
        this.instance = instance;
    }

    /// <summary>What is configured, as the error names it.</summary>
    public string what => subject is Component c ? name + " (" + c.GetType().Name + ")" : name;

    public void Run()
    {
        if (subject is Component c)
            ((Action<Component, TemplateInstance>)configure)(c, instance);
        else
            ((Action<SceneObject, TemplateInstance>)configure)((SceneObject)subject, instance);
    }
}
