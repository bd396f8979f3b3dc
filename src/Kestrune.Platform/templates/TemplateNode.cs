using System.Numerics;

namespace Kestrune;

/// <summary>One object of a template: its own settings, its components and its children.</summary>
public sealed class TemplateNode
{
    public string name = "Object";
    public bool active = true;
    public int layer;
    public bool isStatic;
    public Vector3 position;
    public Quaternion rotation = Quaternion.Identity;
    public Vector3 scale = Vector3.One;
    public readonly List<TemplateComponent> components = new();
    public readonly List<TemplateNode> children = new();

    /// <summary>A nested template placed here, instead of (or before) this node's own components and children.</summary>
    public ObjectTemplate? template;

    /// <summary>Changes to the objects of <see cref="template"/>, applied in order over its own settings.</summary>
    public readonly List<TemplateOverride> overrides = new();

    public TemplateNode() { }

    public TemplateNode(string name) => this.name = name;

    public TemplateNode With<T>(Action<T>? configure = null) where T : Component
    {
        components.Add(TemplateComponent.Of(configure));
        return this;
    }

    public TemplateNode Child(TemplateNode child)
    {
        children.Add(child);
        return this;
    }

    public TemplateNode At(Vector3 localPosition)
    {
        position = localPosition;
        return this;
    }
}
