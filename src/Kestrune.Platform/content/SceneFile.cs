namespace Kestrune;

/// <summary>
/// A scene read from content: its top-level objects. Building puts fresh objects into an empty
/// scene; the runtime wakes them afterwards, as for any scene.
/// </summary>
internal sealed class SceneFile
{
    /// <summary>
    /// While a scene file is built, configuration of its components waits here until every
    /// top-level object exists, so "#Other" can name an object built after the one referring to it.
    /// </summary>
    [ThreadStatic]
    internal static List<Action>? deferred;

    public SceneFile(string path, List<TemplateNode> objects)
    {
        this.path = path;
        this.objects = objects;
    }

    public string path { get; }
    public List<TemplateNode> objects { get; }

    public void Build(Scene scene)
    {
        var outer = deferred;
        var waiting = new List<Action>();
        deferred = waiting;
        try
        {
            foreach (var node in objects)
                Templates.Build(new ObjectTemplate(node, path), scene, null, out _);
        }
        finally
        {
            deferred = outer;
        }
        foreach (var configure in waiting)
        {
            try
            {
                configure();
            }
            catch (Exception e)
            {
                Log.Error("Configuring scene " + path + " failed: " + e.Message);
            }
        }
    }
}
