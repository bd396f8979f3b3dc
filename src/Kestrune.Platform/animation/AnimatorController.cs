/*
 * Holds the parameters and layered state machines that animators read, and checks that the names
 * and types in them agree. Problems walks parameters first, then each layer's states and
 * transitions, yielding one pair per fault instead of throwing. The content check turns the pairs
 * into errors, while an animator logs them as warnings and still runs, so its own code has to cope
 * with the same faults. Fits is shared with the animator, which keeps both views of a valid
 * condition the same.
 */
namespace Kestrune;

/// <summary>
/// The state machines of an animated figure, as data: its parameters and, per layer, the states,
/// the clips they play and the transitions between them. Many animators may share one controller;
/// each keeps its own parameter values and current states.
/// </summary>
public sealed class AnimatorController : DataAsset
{
    public List<AnimatorParameter> parameters = new();
    public List<AnimatorLayer> layers = new();

    /// <summary>
    /// Returns the first match by exact, case-sensitive name, or null. With duplicates, that is
    /// also the declaration an animator keeps.
    /// </summary>
    public AnimatorParameter? FindParameter(string? name)
    {
        foreach (var p in parameters)
        {
            if (p != null && p.name == name)
                return p;
        }
        return null;
    }

    /// <summary>What is wrong with the controller, as (JSON path, message) pairs; checked by the content check and logged when an animator starts.</summary>
    public IEnumerable<(string path, string message)> Problems()
    {
        // Parameter names are unique across the controller, because conditions in every layer look
        // them up in this one list.
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < parameters.Count; i++)
        {
            var p = parameters[i];
            if (p == null || p.name.Length == 0)
                yield return ($"$.parameters[{i}].name", "a parameter needs a name");
            else if (!names.Add(p.name))
                yield return ($"$.parameters[{i}].name", $"parameter '{p.name}' is declared twice");
        }
        if (layers.Count == 0)
            yield return ("$.layers", "a controller needs at least one layer");
        for (int l = 0; l < layers.Count; l++)
        {
            var layer = layers[l];
            string at = $"$.layers[{l}]";
            if (layer == null)
                continue;
            // DefaultStateIndex is also -1 for a layer without states, so the empty case is tested
            // first and gives one report, not two.
            if (layer.states.Count == 0)
                yield return (at + ".states", "a layer needs at least one state");
            else if (layer.DefaultStateIndex < 0)
                yield return (at + ".default_state", $"'{layer.default_state}' names no state of the layer");
            // A fresh set per layer lets two layers both have a state of the same name. Within one
            // layer FindState stops at the first match, so a second state of that name could not
            // be reached.
            var stateNames = new HashSet<string>(StringComparer.Ordinal);
            for (int s = 0; s < layer.states.Count; s++)
            {
                var state = layer.states[s];
                if (state == null || state.name.Length == 0)
                    yield return ($"{at}.states[{s}].name", "a state needs a name");
                else if (!stateNames.Add(state.name))
                    yield return ($"{at}.states[{s}].name", $"state '{state.name}' is declared twice");
            }
            for (int t = 0; t < layer.transitions.Count; t++)
            {
                var tr = layer.transitions[t];
                string tat = $"{at}.transitions[{t}]";
                if (tr == null)
                    continue;
                // A transition from any state has no single source to look up, so only its target
                // is checked.
                if (!tr.IsFromAnyState && layer.FindState(tr.from) < 0)
                    yield return (tat + ".from", $"'{tr.from}' names no state of the layer");
                if (layer.FindState(tr.to) < 0)
                    yield return (tat + ".to", $"'{tr.to}' names no state of the layer");
                // The animator's Holds refuses such a transition outright, so it would never be
                // taken.
                if (tr.conditions.Count == 0 && !tr.has_exit_time)
                    yield return (tat, "a transition needs a condition or an exit time, or it could never be told when to go");
                for (int c = 0; c < tr.conditions.Count; c++)
                {
                    var cond = tr.conditions[c];
                    if (cond == null)
                        continue;
                    string cat = $"{tat}.conditions[{c}]";
                    var p = FindParameter(cond.parameter);
                    if (p == null)
                        yield return (cat + ".parameter", $"'{cond.parameter}' names no parameter of the controller");
                    else if (!Fits(p.type, cond.mode))
                        yield return (cat + ".mode", $"{cond.mode} cannot test the {p.type} parameter '{p.name}'");
                }
            }
        }
    }

    /// <summary>
    /// A mismatch makes the animator treat the condition as failed, which blocks the whole
    /// transition: Greater on a Bool never passes. Triggers fall to the last arm and accept only
    /// If, so IfNot on a trigger is refused.
    /// </summary>
    internal static bool Fits(AnimatorParameterType type, AnimatorConditionMode mode) => type switch
    {
        AnimatorParameterType.Float => mode is AnimatorConditionMode.Greater or AnimatorConditionMode.Less,
        AnimatorParameterType.Bool => mode is AnimatorConditionMode.If or AnimatorConditionMode.IfNot,
        _ => mode == AnimatorConditionMode.If,
    };
}
