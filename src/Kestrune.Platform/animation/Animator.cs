using System.Numerics;

namespace Kestrune;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the objects under this one. Game code sets float,
/// boolean and trigger parameters by name during its frame update; in the late frame update the
/// animator advances each layer's state, takes the first transition whose conditions hold (from
/// any state first, then from the current one; one per layer per frame, none during a blend) and
/// writes the clips' pose into the figure's local transforms. Components that follow a point of
/// the figure should read it after that, or they lag a frame.
///
/// An animator that is switched off keeps the pose it last wrote. Asking for a parameter or state
/// the controller does not have is logged once and otherwise ignored.
/// </summary>
public class Animator : Component
{
    public AnimatorController? controller;

    /// <summary>Scales how fast every layer plays.</summary>
    public float speed = 1f;

    /// <summary>Told every clip event the playing states pass, after the frame's pose is written.</summary>
    public readonly CallbackList<AnimationEvent> onEvent = new();

    private readonly List<AnimationEvent> passed = new();

    private bool bound;
    private AnimatorController? bound_controller;
    private readonly Dictionary<string, int> parameter_index = new(StringComparer.Ordinal);
    private AnimatorParameter[] parameters = [];
    private float[] values = [];
    private AnimatorLayerRun[] runs = [];
    private readonly List<AnimatorBinding> bindings = new();
    private readonly Dictionary<AnimationClip, AnimationTrack?[]> clip_tracks = new();
    private readonly HashSet<string> warned = new(StringComparer.Ordinal);

    public int layerCount
    {
        get
        {
            Bind();
            return runs.Length;
        }
    }

    protected internal override void Awake() => Bind();

    /// <summary>The objects some clip of the controller moves.</summary>
    internal IEnumerable<Transform> animatedTransforms
    {
        get
        {
            Bind();
            return bindings.Select(b => b.transform);
        }
    }

    protected internal override void LateUpdate() => Evaluate(Time.deltaTime);

    // ----- parameters -----

    public bool HasParameter(string name)
    {
        Bind();
        return parameter_index.ContainsKey(name ?? "");
    }

    public void SetFloat(string name, float value)
    {
        int i = Parameter(name, AnimatorParameterType.Float);
        if (i >= 0)
            values[i] = float.IsFinite(value) ? value : 0f;
    }

    public float GetFloat(string name)
    {
        int i = Parameter(name, AnimatorParameterType.Float);
        return i >= 0 ? values[i] : 0f;
    }

    public void SetBool(string name, bool value)
    {
        int i = Parameter(name, AnimatorParameterType.Bool);
        if (i >= 0)
            values[i] = value ? 1f : 0f;
    }

    /// <summary>A boolean's value, or whether a trigger is still waiting to be used.</summary>
    public bool GetBool(string name)
    {
        int i = Parameter(name, null);
        return i >= 0 && parameters[i].type != AnimatorParameterType.Float && values[i] != 0f;
    }

    /// <summary>Sets a trigger; it stays set until a transition testing it is taken.</summary>
    public void SetTrigger(string name)
    {
        int i = Parameter(name, AnimatorParameterType.Trigger);
        if (i >= 0)
            values[i] = 1f;
    }

    public void ResetTrigger(string name)
    {
        int i = Parameter(name, AnimatorParameterType.Trigger);
        if (i >= 0)
            values[i] = 0f;
    }

    // ----- states -----

    /// <summary>
    /// Switches a layer to a state at once, at a normalised time (0 the start, 0.5 half way, 1.5
    /// half way into the second loop), ending any blend. The pose follows at the next evaluation.
    /// </summary>
    public void Play(string state, int layer = 0, float normalizedTime = 0f)
    {
        Bind();
        if (!TryLayer(layer, out AnimatorLayer? data))
            return;
        int index = data!.FindState(state);
        if (index < 0)
        {
            WarnOnce($"Animator {name}: no state '{state}' in layer {layer} of {bound_controller}");
            return;
        }
        float nt = float.IsFinite(normalizedTime) ? normalizedTime : 0f;
        runs[layer].Enter(index, nt * data.states[index].Length);
    }

    /// <summary>Blends a layer from its current state into another over <paramref name="duration"/> seconds.</summary>
    public void CrossFade(string state, float duration, int layer = 0)
    {
        Bind();
        if (!TryLayer(layer, out AnimatorLayer? data))
            return;
        int index = data!.FindState(state);
        if (index < 0)
        {
            WarnOnce($"Animator {name}: no state '{state}' in layer {layer} of {bound_controller}");
            return;
        }
        Begin(runs[layer], index, duration);
    }

    public AnimatorStateInfo GetCurrentStateInfo(int layer = 0)
    {
        Bind();
        if (layer < 0 || layer >= runs.Length || runs[layer].current < 0)
            return default;
        return Info(bound_controller!.layers[layer].states[runs[layer].current], runs[layer].time);
    }

    /// <summary>The state a layer is blending into, or no state when it is not blending.</summary>
    public AnimatorStateInfo GetNextStateInfo(int layer = 0)
    {
        Bind();
        if (layer < 0 || layer >= runs.Length || !runs[layer].InTransition)
            return default;
        return Info(bound_controller!.layers[layer].states[runs[layer].next], runs[layer].next_time);
    }

    public bool IsInTransition(int layer = 0)
    {
        Bind();
        return layer >= 0 && layer < runs.Length && runs[layer].InTransition;
    }

    /// <summary>
    /// Back to the start: every layer in its default state at time 0, every parameter at its
    /// default, triggers cleared, and the figure in that pose at once.
    /// </summary>
    public void Rebind()
    {
        bound = false;
        Bind();
        Evaluate(0f);
    }

    /// <summary>
    /// Advances every layer by <paramref name="seconds"/> (times <see cref="speed"/>), takes the
    /// transitions due and writes the pose. The late frame update calls it with the frame time.
    /// </summary>
    public void Evaluate(float seconds)
    {
        Bind();
        if (bound_controller == null || runs.Length == 0)
            return;
        float dt = float.IsFinite(seconds) ? seconds * speed : 0f;
        passed.Clear();
        for (int l = 0; l < runs.Length; l++)
            Advance(bound_controller.layers[l], runs[l], dt);
        ApplyPose();
        if (passed.Count > 0)
            Tell(passed.ToArray());
    }

    private void Tell(AnimationEvent[] events)
    {
        foreach (var e in events)
        {
            onEvent.Invoke(e);
            foreach (var receiver in GetComponents<IAnimationEventReceiver>())
            {
                try
                {
                    receiver.OnAnimationEvent(e);
                }
                catch (Exception ex)
                {
                    Log.Error($"Animation event '{e.function}' failed on {name}: {ex}");
                }
            }
        }
    }

    private void Passed(AnimatorState state, float from, float to, bool from_start)
    {
        if (state.clip != null && state.clip.events.Count > 0)
            state.clip.EventsBetween(from, to, from_start, passed);
    }

    // ----- evaluation -----

    private void Advance(AnimatorLayer layer, AnimatorLayerRun run, float dt)
    {
        if (run.current < 0)
            return;
        float was = run.time;
        run.time += dt * layer.states[run.current].speed;
        Passed(layer.states[run.current], was, run.time, run.fresh);
        run.fresh = false;
        if (run.InTransition)
        {
            float next_was = run.next_time;
            run.next_time += dt * layer.states[run.next].speed;
            Passed(layer.states[run.next], next_was, run.next_time, run.next_fresh);
            run.next_fresh = false;
            run.fade_elapsed += MathF.Abs(dt);
            if (run.fade_elapsed >= run.fade_duration)
                run.Enter(run.next, run.next_time, fresh: false);
            return;
        }
        // Transitions from any state win over the current state's own, in the order authored.
        for (int pass = 0; pass < 2; pass++)
        {
            foreach (var tr in layer.transitions)
            {
                if (tr == null || tr.IsFromAnyState != (pass == 0))
                    continue;
                int to = layer.FindState(tr.to);
                if (to < 0)
                    continue;
                if (pass == 0 ? layer.states[run.current].locked || (to == run.current && !tr.can_transition_to_self) : layer.FindState(tr.from) != run.current)
                    continue;
                if (!Holds(tr, layer.states[run.current], run))
                    continue;
                Consume(tr);
                Begin(run, to, tr.duration);
                return;
            }
        }
    }

    private bool Holds(AnimatorTransition tr, AnimatorState state, AnimatorLayerRun run)
    {
        if (tr.conditions.Count == 0 && !tr.has_exit_time)
            return false;
        if (tr.has_exit_time && run.time / state.Length < tr.exit_time)
            return false;
        foreach (var c in tr.conditions)
        {
            if (c == null || !parameter_index.TryGetValue(c.parameter ?? "", out int i))
                return false;
            var type = parameters[i].type;
            if (!AnimatorController.Fits(type, c.mode))
                return false;
            bool ok = c.mode switch
            {
                AnimatorConditionMode.If => values[i] != 0f,
                AnimatorConditionMode.IfNot => values[i] == 0f,
                AnimatorConditionMode.Greater => values[i] > c.threshold,
                _ => values[i] < c.threshold,
            };
            if (!ok)
                return false;
        }
        return true;
    }

    private void Consume(AnimatorTransition tr)
    {
        foreach (var c in tr.conditions)
        {
            if (c != null && parameter_index.TryGetValue(c.parameter ?? "", out int i) && parameters[i].type == AnimatorParameterType.Trigger)
                values[i] = 0f;
        }
    }

    private static void Begin(AnimatorLayerRun run, int to, float duration)
    {
        if (run.current < 0 || !(duration > 0f))
        {
            run.Enter(to, 0f);
            return;
        }
        run.next = to;
        run.next_time = 0f;
        run.next_fresh = true;
        run.fade_elapsed = 0f;
        run.fade_duration = duration;
    }

    private void ApplyPose()
    {
        foreach (var b in bindings)
        {
            b.position = b.rest_position;
            b.rotation = b.rest_rotation;
            b.scale = b.rest_scale;
        }
        for (int l = 0; l < runs.Length; l++)
        {
            var layer = bound_controller!.layers[l];
            var run = runs[l];
            if (run.current < 0)
                continue;
            AnimatorState a = layer.states[run.current];
            AnimatorState? n = run.InTransition ? layer.states[run.next] : null;
            float w = n != null && run.fade_duration > 0f ? Math.Clamp(run.fade_elapsed / run.fade_duration, 0f, 1f) : 0f;
            var ta = Tracks(a.clip);
            var tn = n != null ? Tracks(n.clip) : null;
            for (int i = 0; i < bindings.Count; i++)
            {
                var b = bindings[i];
                Sample(a.clip, ta?[i], run.time, b, out Vector3 pa, out Quaternion ra, out Vector3 sa);
                if (n != null)
                {
                    Sample(n.clip, tn?[i], run.next_time, b, out Vector3 pn, out Quaternion rn, out Vector3 sn);
                    pa = Vector3.Lerp(pa, pn, w);
                    ra = Quaternion.Slerp(ra, rn, w);
                    sa = Vector3.Lerp(sa, sn, w);
                }
                b.position = pa;
                b.rotation = ra;
                b.scale = sa;
            }
        }
        foreach (var b in bindings)
        {
            if (b.transform.sceneObject.destroyed)
                continue;
            if (b.has_position)
                b.transform.localPosition = b.position;
            if (b.has_rotation)
                b.transform.localRotation = Quaternion.Normalize(b.rotation);
            if (b.has_scale)
                b.transform.localScale = b.scale;
        }
    }

    private static void Sample(AnimationClip? clip, AnimationTrack? track, float seconds, AnimatorBinding b, out Vector3 p, out Quaternion r, out Vector3 s)
    {
        p = b.position;
        r = b.rotation;
        s = b.scale;
        if (clip == null || track == null)
            return;
        float t = clip.LocalTime(seconds);
        if (track.position.Count > 0)
            p = clip.Evaluate(track.position, t);
        if (track.rotation.Count > 0)
            r = MathUtil.FromEuler(clip.Evaluate(track.rotation, t));
        if (track.scale.Count > 0)
            s = clip.Evaluate(track.scale, t);
    }

    // ----- binding -----

    /// <summary>Reads the controller once: parameters at their defaults, layers in their default states, the figure's objects found and their rest poses kept.</summary>
    private void Bind()
    {
        if (bound && ReferenceEquals(bound_controller, controller))
            return;
        RestoreRestPose();
        bound = true;
        bound_controller = controller;
        parameter_index.Clear();
        bindings.Clear();
        clip_tracks.Clear();
        parameters = [];
        values = [];
        runs = [];
        if (controller == null)
        {
            WarnOnce($"Animator {name} has no controller: it animates nothing");
            return;
        }
        foreach (var (path, message) in controller.Problems())
            WarnOnce($"Animator {name}: {controller}.json: {path}: {message}");

        var ps = new List<AnimatorParameter>();
        foreach (var p in controller.parameters)
        {
            if (p != null && p.name.Length > 0 && !parameter_index.ContainsKey(p.name))
            {
                parameter_index[p.name] = ps.Count;
                ps.Add(p);
            }
        }
        parameters = ps.ToArray();
        values = parameters.Select(p => p.type == AnimatorParameterType.Float ? p.default_float : p.type == AnimatorParameterType.Bool && p.default_bool ? 1f : 0f).ToArray();

        runs = new AnimatorLayerRun[controller.layers.Count];
        for (int l = 0; l < runs.Length; l++)
        {
            runs[l] = new AnimatorLayerRun();
            runs[l].Enter(controller.layers[l]?.DefaultStateIndex ?? -1, 0f);
        }

        var byPath = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var layer in controller.layers)
        {
            foreach (var state in layer?.states ?? [])
            {
                var clip = state?.clip;
                if (clip == null || clip_tracks.ContainsKey(clip))
                    continue;
                clip.Prepare();
                var found = new List<(int index, AnimationTrack track)>();
                foreach (var track in clip.tracks)
                {
                    string rel = track.RelativePath;
                    if (!byPath.TryGetValue(rel, out int index))
                    {
                        Transform? t = rel.Length == 0 ? transform : transform.Find(rel);
                        if (t == null)
                        {
                            WarnOnce($"Animator {name}: clip {clip} moves '{track.path}', which is no object under {name}");
                            continue;
                        }
                        index = bindings.Count;
                        byPath[rel] = index;
                        bindings.Add(new AnimatorBinding
                        {
                            transform = t,
                            rest_position = t.localPosition,
                            rest_rotation = t.localRotation,
                            rest_scale = t.localScale,
                        });
                    }
                    var b = bindings[index];
                    b.has_position |= track.position.Count > 0;
                    b.has_rotation |= track.rotation.Count > 0;
                    b.has_scale |= track.scale.Count > 0;
                    found.Add((index, track));
                }
                clip_tracks[clip] = Spread(found.ToArray());
            }
        }
        // Tracks are indexed by binding, which is only complete now.
        foreach (var clip in clip_tracks.Keys.ToList())
            clip_tracks[clip] = Resize(clip_tracks[clip], bindings.Count);
    }

    private static AnimationTrack?[] Spread((int index, AnimationTrack track)[] pairs)
    {
        int size = pairs.Length == 0 ? 0 : pairs.Max(p => p.index) + 1;
        var tracks = new AnimationTrack?[size];
        // The first track naming an object wins, as a later duplicate would only fight it.
        foreach (var (index, track) in pairs)
            tracks[index] ??= track;
        return tracks;
    }

    private static AnimationTrack?[] Resize(AnimationTrack?[] tracks, int size)
    {
        if (tracks.Length == size)
            return tracks;
        var bigger = new AnimationTrack?[size];
        Array.Copy(tracks, bigger, tracks.Length);
        return bigger;
    }

    private AnimationTrack?[]? Tracks(AnimationClip? clip) => clip != null && clip_tracks.TryGetValue(clip, out var t) ? t : null;

    // A controller swapped at run time must not leave the figure in the old one's last pose.
    private void RestoreRestPose()
    {
        foreach (var b in bindings)
        {
            if (b.transform.sceneObject.destroyed)
                continue;
            if (b.has_position)
                b.transform.localPosition = b.rest_position;
            if (b.has_rotation)
                b.transform.localRotation = b.rest_rotation;
            if (b.has_scale)
                b.transform.localScale = b.rest_scale;
        }
    }

    private int Parameter(string name, AnimatorParameterType? type)
    {
        Bind();
        if (!parameter_index.TryGetValue(name ?? "", out int i))
        {
            if (bound_controller != null)
                WarnOnce($"Animator {this.name}: {bound_controller} has no parameter '{name}'");
            return -1;
        }
        if (type != null && parameters[i].type != type)
        {
            WarnOnce($"Animator {this.name}: parameter '{name}' of {bound_controller} is a {parameters[i].type}, not a {type}");
            return -1;
        }
        return i;
    }

    private bool TryLayer(int layer, out AnimatorLayer? data)
    {
        data = null;
        if (bound_controller == null)
            return false;
        if (layer < 0 || layer >= runs.Length)
        {
            WarnOnce($"Animator {name}: {bound_controller} has no layer {layer}");
            return false;
        }
        data = bound_controller.layers[layer];
        return data != null;
    }

    private static AnimatorStateInfo Info(AnimatorState state, float seconds) =>
        new(state.name, seconds / state.Length, state.Length, state.Loop, state.speed);

    private void WarnOnce(string message)
    {
        if (warned.Add(message))
            Log.Warning(message);
    }
}
