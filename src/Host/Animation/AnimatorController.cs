namespace Timberholm.Host;

public enum ParameterKind { Bool, Trigger, Float, Int }

/// <summary>How a transition condition tests its parameter.</summary>
public enum ConditionTest
{
    /// <summary>A bool is true, or a trigger is set (the trigger is used up when the transition is taken).</summary>
    True,
    /// <summary>A bool is false.</summary>
    False,
    /// <summary>A float or int is above the threshold.</summary>
    Greater,
    /// <summary>A float or int is below the threshold.</summary>
    Less,
    /// <summary>An int equals the threshold.</summary>
    Equal,
    /// <summary>An int differs from the threshold.</summary>
    NotEqual,
}

/// <summary>A parameter of a controller and its starting value.</summary>
public sealed class AnimatorParameter
{
    public string name;
    public ParameterKind kind;
    public bool defaultBool;
    public float defaultFloat;
    public int defaultInt;
}

public sealed class AnimatorCondition
{
    public string parameter;
    public ConditionTest test = ConditionTest.True;
    public float threshold;
}

/// <summary>A way out of a state (or out of any state): taken when all conditions hold (and the exit time is reached, if set).</summary>
public sealed class AnimatorTransition
{
    /// <summary>Name of the state to go to.</summary>
    public string to;
    /// <summary>All must hold; an empty list holds at once (use it with an exit time).</summary>
    public List<AnimatorCondition> conditions = new();
    /// <summary>If above 0: taken only once the state's normalized time has reached it (1 = the clip's end).</summary>
    public float exitTime;
    /// <summary>Seconds over which the new state's pose blends in.</summary>
    public float fade;
    /// <summary>For transitions from any state: may also restart the state it leads to when that state is playing.</summary>
    public bool canRestart;
}

/// <summary>A state of a controller: a clip played at a speed, with its transitions.</summary>
public sealed class AnimatorState
{
    public string name;
    /// <summary>The clip (an asset by name); none leaves every animated object at its rest pose.</summary>
    public AnimationClip clip;
    public float speed = 1f;
    public List<AnimatorTransition> transitions = new();
    /// <summary>
    /// Where a state whose clip does not loop goes when the clip ends and no transition was taken: the named state, or
    /// the default state when empty (so a triggered swing returns to idle by itself). "-" stays on the last pose.
    /// </summary>
    public string next;
    /// <summary>Seconds over which that automatic move blends.</summary>
    public float nextFade;
}

/// <summary>
/// A designer state machine for animators: parameters, states with clips, and transitions on parameter conditions.
/// An asset by name, or written inline on the animator.
/// </summary>
/// <example><code>
/// { "name": "Lumberjack", "defaultState": "Idle",
///   "parameters": [ { "name": "isWalking", "kind": "Bool" }, { "name": "fight", "kind": "Trigger" } ],
///   "anyState": [ { "to": "Fight", "conditions": [ { "parameter": "fight" } ] } ],
///   "states": [
///     { "name": "Idle", "clip": "LumberjackIdle", "transitions": [ { "to": "Walk", "fade": 0.1, "conditions": [ { "parameter": "isWalking" } ] } ] },
///     { "name": "Walk", "clip": "LumberjackWalk", "transitions": [ { "to": "Idle", "fade": 0.1, "conditions": [ { "parameter": "isWalking", "test": "False" } ] } ] },
///     { "name": "Fight", "clip": "LumberjackSwing" } ] }
/// </code></example>
public sealed class AnimatorController
{
    public string name;
    /// <summary>The state entered first and returned to after a non-looping state ends; the first state when empty.</summary>
    public string defaultState;
    public List<AnimatorParameter> parameters = new();
    public List<AnimatorState> states = new();
    /// <summary>Transitions checked from every state, before the state's own ones.</summary>
    public List<AnimatorTransition> anyState = new();

    public AnimatorState FindState(string stateName)
    {
        if (states == null || stateName == null) return null;
        foreach (var s in states) if (s != null && s.name == stateName) return s;
        return null;
    }

    public AnimatorState DefaultState => FindState(defaultState) ?? (states != null && states.Count > 0 ? states[0] : null);

    public override string ToString() => $"AnimatorController({name})";
}
