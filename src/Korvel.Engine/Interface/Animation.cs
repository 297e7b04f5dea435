namespace Korvel.Engine;

public enum Ease { Linear, In, Out, InOut }

/// <summary>What a track of a clip moves.</summary>
public enum AnimatedProperty { OffsetX, OffsetY, Scale, Rotation, Opacity, ColorR, ColorG, ColorB, ColorA, Active }

/// <summary>One key of a track: a value at a time, reached from the key before along an easing.</summary>
/// <param name="Value">The value; <see cref="float.NaN"/> means "whatever it was when the state began", so a
/// clip can tween from wherever an interrupted one left the element.</param>
public readonly record struct AnimationKey(float Time, float Value, Ease Ease = Ease.InOut);

/// <summary>One animated property of one element, the animated object itself or a child by path.</summary>
public sealed class AnimationTrack
{
    public AnimatedProperty Property { get; }
    /// <summary>Child names from the animated object, separated by '/'; empty for the object itself.</summary>
    public string Path { get; }
    public AnimationKey[] Keys { get; }

    public AnimationTrack(AnimatedProperty property, string path, params AnimationKey[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("a track needs at least one key", nameof(keys));
        Property = property;
        Path = path ?? "";
        Keys = [.. keys.OrderBy(k => k.Time)];
    }

    /// <summary>The value at a time, with <paramref name="start"/> standing in for keys of no value.</summary>
    public float Evaluate(float time, float start)
    {
        var keys = Keys;
        if (time <= keys[0].Time) return Value(keys[0], start);
        for (int i = 1; i < keys.Length; i++)
        {
            if (time > keys[i].Time) continue;
            var a = keys[i - 1];
            var b = keys[i];
            float span = b.Time - a.Time;
            float t = span <= 0 ? 1f : (time - a.Time) / span;
            return Lerp(Value(a, start), Value(b, start), Eased(b.Ease, t));
        }
        return Value(keys[^1], start);
    }

    /// <summary>The value of the last key reached, without blending: for switches such as "active".</summary>
    public float EvaluateStep(float time, float start)
    {
        var keys = Keys;
        float v = Value(keys[0], start);
        for (int i = 1; i < keys.Length && keys[i].Time <= time; i++) v = Value(keys[i], start);
        return v;
    }

    private static float Value(in AnimationKey k, float start) => float.IsNaN(k.Value) ? start : k.Value;
    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    public static float Eased(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return ease switch
        {
            Ease.In => t * t,
            Ease.Out => 1f - (1f - t) * (1f - t),
            Ease.InOut => t * t * (3f - 2f * t),
            _ => t,
        };
    }
}

/// <summary>
/// A clip: tracks over a duration, and events at moments of it. A clip that does not loop holds its
/// last values once it has run.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<AnimationTrack> _tracks = new();
    private readonly List<(float Time, Action Action)> _events = new();

    public string Name { get; }
    public bool Loop { get; init; }
    public float Duration { get; private set; }

    public AnimationClip(string name, bool loop = false)
    {
        Name = name;
        Loop = loop;
    }

    public IReadOnlyList<AnimationTrack> Tracks => _tracks;
    public IReadOnlyList<(float Time, Action Action)> Events => _events;

    public AnimationClip Track(AnimatedProperty property, params AnimationKey[] keys) => Track(property, "", keys);

    public AnimationClip Track(AnimatedProperty property, string path, params AnimationKey[] keys)
    {
        var track = new AnimationTrack(property, path, keys);
        _tracks.Add(track);
        Duration = MathF.Max(Duration, track.Keys[^1].Time);
        return this;
    }

    /// <summary>Runs <paramref name="action"/> when the clip passes <paramref name="time"/> seconds.</summary>
    public AnimationClip Event(float time, Action action)
    {
        _events.Add((time, action));
        _events.Sort((a, b) => a.Time.CompareTo(b.Time));
        Duration = MathF.Max(Duration, time);
        return this;
    }

    /// <summary>A clip that tweens one property from where it is to a value.</summary>
    public static AnimationClip Tween(string name, AnimatedProperty property, float to, float seconds, Ease ease = Ease.InOut) =>
        new AnimationClip(name).Track(property, new AnimationKey(0, float.NaN), new AnimationKey(seconds, to, ease));
}

/// <summary>
/// An animation state machine on an interface element. Each state plays a clip; transitions leave a
/// state (or any state) when a named trigger is fired, when a named boolean has a value, or when the
/// state's clip has run to its end. A trigger is taken by one transition; one that no transition of
/// the current state takes is dropped at the end of the step, so an old trigger never springs a
/// surprise later. Triggers fired twice before a step are taken twice, one after the other in that
/// step, so that paired triggers ("out", then "back") always end where they began.
/// </summary>
public sealed class AnimationStateMachine : Component
{
    private sealed class State(string name, AnimationClip? clip)
    {
        public readonly string Name = name;
        public readonly AnimationClip? Clip = clip;
    }

    private sealed record Transition(string? From, string To, string? Trigger, string? Bool, bool BoolValue, bool AtEnd);

    private readonly Dictionary<string, State> _states = new(StringComparer.Ordinal);
    private readonly List<Transition> _transitions = new();
    private readonly Dictionary<string, int> _triggers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private readonly List<string> _triggerNames = new();
    private readonly Dictionary<AnimationTrack, SceneObject?> _targets = new();
    private readonly Dictionary<AnimationTrack, float> _starts = new();
    private State? _current;
    private float _time;

    /// <summary>How many transitions one step may take at most (a guard against a loop of transitions).</summary>
    public const int MAX_TRANSITIONS_PER_STEP = 8;

    public string? CurrentState => _current?.Name;
    public float StateTime => _time;
    /// <summary>Whether the current state's clip has run to its end (always true for a looping one's first pass and after).</summary>
    public bool ClipFinished => _current?.Clip is not { } clip || _time >= clip.Duration;

    /// <summary>Adds a state; the first state added is where the machine starts.</summary>
    public AnimationStateMachine AddState(string name, AnimationClip? clip = null)
    {
        _states.Add(name, new State(name, clip));
        if (_current == null) Enter(_states[name]);
        return this;
    }

    /// <summary>Adds a transition from <paramref name="from"/> (null: from any other state) to <paramref name="to"/>.</summary>
    public AnimationStateMachine AddTransition(string? from, string to, string? trigger = null, string? boolName = null,
        bool boolValue = true, bool atClipEnd = false)
    {
        if (from != null && !_states.ContainsKey(from)) throw new ArgumentException($"no state \"{from}\"", nameof(from));
        if (!_states.ContainsKey(to)) throw new ArgumentException($"no state \"{to}\"", nameof(to));
        _transitions.Add(new Transition(from, to, trigger, boolName, boolValue, atClipEnd));
        if (trigger != null && !_triggers.ContainsKey(trigger)) { _triggers[trigger] = 0; _triggerNames.Add(trigger); }
        if (boolName != null && !_bools.ContainsKey(boolName)) _bools[boolName] = false;
        return this;
    }

    public void SetTrigger(string name)
    {
        if (!_triggers.TryGetValue(name, out int n)) return; // no transition listens for it
        _triggers[name] = n + 1;
    }

    public void ResetTrigger(string name)
    {
        if (_triggers.ContainsKey(name)) _triggers[name] = 0;
    }

    public void SetBool(string name, bool value) => _bools[name] = value;
    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    /// <summary>Jumps to a state and starts its clip from the beginning.</summary>
    public void Play(string state) => Enter(_states[state]);

    protected override void OnFrame() => Step(Time.DeltaTime);

    /// <summary>Takes the transitions that are due, then advances and applies the clip.</summary>
    public void Step(float deltaTime)
    {
        for (int i = 0; i < MAX_TRANSITIONS_PER_STEP && TakeTransition(); i++) { }
        for (int i = 0; i < _triggerNames.Count; i++) _triggers[_triggerNames[i]] = 0;
        if (_current?.Clip is not { } clip) return;
        float before = _time;
        _time += deltaTime;
        Apply(clip, before);
    }

    private bool TakeTransition()
    {
        if (_current == null) return false;
        for (int i = 0; i < _transitions.Count; i++)
        {
            var t = _transitions[i];
            if (t.From != null ? t.From != _current.Name : t.To == _current.Name) continue;
            if (t.Trigger != null && _triggers[t.Trigger] <= 0) continue;
            if (t.Bool != null && GetBool(t.Bool) != t.BoolValue) continue;
            if (t.AtEnd && !ClipFinished) continue;
            if (t.Trigger == null && t.Bool == null && !t.AtEnd) continue;
            if (t.Trigger != null) _triggers[t.Trigger]--;
            Enter(_states[t.To]);
            return true;
        }
        return false;
    }

    private void Enter(State state)
    {
        _current = state;
        _time = 0;
        if (state.Clip == null) return;
        var tracks = state.Clip.Tracks;
        for (int i = 0; i < tracks.Count; i++) _starts[tracks[i]] = Read(tracks[i]);
        Apply(state.Clip, -1f);
    }

    private void Apply(AnimationClip clip, float before)
    {
        float time = clip.Loop && clip.Duration > 0 && _time > clip.Duration ? _time % clip.Duration : _time;
        var tracks = clip.Tracks;
        for (int i = 0; i < tracks.Count; i++)
        {
            var track = tracks[i];
            float start = _starts.TryGetValue(track, out var s) ? s : 0f;
            Write(track, track.Property == AnimatedProperty.Active ? track.EvaluateStep(time, start) : track.Evaluate(time, start));
        }
        var events = clip.Events;
        if (events.Count == 0) return;
        float d = clip.Duration;
        if (!clip.Loop || d <= 0) { Fire(clip, before, _time); return; }
        float a = before < 0 ? -1f : before % d, b = _time % d;
        if (b < a) { Fire(clip, a, d); Fire(clip, -1f, b); }
        else Fire(clip, a, b);
    }

    /// <summary>Runs the events after <paramref name="after"/> up to and including <paramref name="upTo"/>.</summary>
    private static void Fire(AnimationClip clip, float after, float upTo)
    {
        var events = clip.Events;
        for (int i = 0; i < events.Count; i++)
        {
            var (t, action) = events[i];
            if (t <= after || t > upTo) continue;
            try { action(); }
            catch (Exception e) { Logging.Log.Error($"An animation event of \"{clip.Name}\" failed: {e}"); }
        }
    }

    private SceneObject? TargetOf(AnimationTrack track)
    {
        if (_targets.TryGetValue(track, out var o)) return o;
        o = SceneObject;
        if (track.Path.Length > 0)
            foreach (var part in track.Path.Split('/'))
            {
                o = o?.FindChild(part);
            }
        _targets[track] = o;
        return o;
    }

    private float Read(AnimationTrack track)
    {
        var o = TargetOf(track);
        if (o == null) return 0f;
        var r = o.GetComponent<InterfaceRect>();
        var g = o.GetComponent<InterfaceGraphic>();
        return track.Property switch
        {
            AnimatedProperty.OffsetX => r?.AnimatedOffset.X ?? 0f,
            AnimatedProperty.OffsetY => r?.AnimatedOffset.Y ?? 0f,
            AnimatedProperty.Scale => r?.Scale ?? 1f,
            AnimatedProperty.Rotation => r?.Rotation ?? 0f,
            AnimatedProperty.Opacity => r?.Opacity ?? 1f,
            AnimatedProperty.ColorR => g?.Color.R ?? 1f,
            AnimatedProperty.ColorG => g?.Color.G ?? 1f,
            AnimatedProperty.ColorB => g?.Color.B ?? 1f,
            AnimatedProperty.ColorA => g?.Color.A ?? 1f,
            AnimatedProperty.Active => o.ActiveSelf ? 1f : 0f,
            _ => 0f,
        };
    }

    private void Write(AnimationTrack track, float v)
    {
        var o = TargetOf(track);
        if (o == null) return;
        if (track.Property == AnimatedProperty.Active)
        {
            o.SetActive(v >= 0.5f);
            return;
        }
        if (track.Property >= AnimatedProperty.ColorR)
        {
            var g = o.GetComponent<InterfaceGraphic>();
            if (g == null) return;
            var c = g.Color;
            g.Color = track.Property switch
            {
                AnimatedProperty.ColorR => c with { R = v },
                AnimatedProperty.ColorG => c with { G = v },
                AnimatedProperty.ColorB => c with { B = v },
                _ => c with { A = v },
            };
            return;
        }
        var r = o.GetComponent<InterfaceRect>();
        if (r == null) return;
        switch (track.Property)
        {
            case AnimatedProperty.OffsetX: r.AnimatedOffset = r.AnimatedOffset with { X = v }; break;
            case AnimatedProperty.OffsetY: r.AnimatedOffset = r.AnimatedOffset with { Y = v }; break;
            case AnimatedProperty.Scale: r.Scale = v; break;
            case AnimatedProperty.Rotation: r.Rotation = v; break;
            case AnimatedProperty.Opacity: r.Opacity = v; break;
        }
    }
}
