namespace Kestrune;

/// <summary>
/// The checked contents of one JSON object: which members to set and how to make each value.
/// Reading a file yields plans; applying one sets a fresh copy of every value, so two instances
/// of a template never share a list, while shared things (data assets, templates) stay shared.
/// </summary>
internal sealed class ObjectPlan
{
    private readonly List<(ContentMember member, Func<ReferenceScope?, object?> make, BindContext at)> members = new();

    public ObjectPlan(Type type) => this.type = type;

    public Type type { get; }

    public void Add(ContentMember member, Func<ReferenceScope?, object?> make, BindContext at) => members.Add((member, make, at));

    public void Apply(object target, ReferenceScope? scope)
    {
        foreach (var (member, make, at) in members)
        {
            try
            {
                member.set!(target, make(scope));
            }
            catch (Exception e)
            {
                var inner = e is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : e;
                at.Error("setting '" + member.name + "' failed: " + inner.Message);
            }
        }
    }

    public object Create(ReferenceScope? scope)
    {
        var target = Activator.CreateInstance(type, nonPublic: true)!;
        Apply(target, scope);
        return target;
    }
}
