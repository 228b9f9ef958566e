/*
 * Turns controller JSON into the immutable-looking run-time model in two steps: System.Text.Json
 * fills nullable DTOs, then Parse checks them and builds the model objects from the inside out.
 * Parameters are read first because states and conditions refer to them by name, and the state
 * names of a layer are indexed before its transitions, which are stored as state indexes. The
 * first broken rule ends the parse with a FormatException that carries the source and a JSON path,
 * so no partly built controller is returned.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Platform.Animation;

/// <summary>The JSON form of a controller and its checked conversion into the run-time model.</summary>
internal static class AnimatorControllerJson
{
    /// <summary>
    /// Unknown properties are refused, so a misspelt optional key such as "exitTme" fails instead
    /// of silently leaving its default in place.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    private sealed class ControllerDto
    {
        public string? Name { get; set; }
        public List<ParameterDto>? Parameters { get; set; }
        public List<LayerDto>? Layers { get; set; }
    }

    private sealed class ParameterDto
    {
        public string? Name { get; set; }
        public string? Type { get; set; }
        /// <summary>
        /// A JSON number whatever the parameter's type; a literal true here fails deserialization,
        /// even for a bool.
        /// </summary>
        public float Default { get; set; }
    }

    private sealed class LayerDto
    {
        public string? Name { get; set; }
        /// <summary>
        /// The initializer survives when the key is absent, so a layer without a weight gets 1, not
        /// 0.
        /// </summary>
        public float Weight { get; set; } = 1f;
        public bool Ik { get; set; }
        public string? DefaultState { get; set; }
        public List<StateDto>? States { get; set; }
        public List<TransitionDto>? AnyState { get; set; }
    }

    private sealed class StateDto
    {
        public string? Name { get; set; }
        public float Length { get; set; } = 1f;
        public bool Loop { get; set; }
        public float Speed { get; set; } = 1f;
        public string? SpeedParameter { get; set; }
        public string? Pose { get; set; }
        public List<TransitionDto>? Transitions { get; set; }
    }

    private sealed class TransitionDto
    {
        public string? To { get; set; }
        public List<ConditionDto>? Conditions { get; set; }
        /// <summary>
        /// Nullable so that a missing exit time differs from an explicit 0, which counts as an exit
        /// time.
        /// </summary>
        public float? ExitTime { get; set; }
        public float Duration { get; set; }
    }

    private sealed class ConditionDto
    {
        public string? Parameter { get; set; }
        public string? Mode { get; set; }
        public float Threshold { get; set; }
    }

    /// <summary>
    /// Reads the whole text or throws FormatException; source only labels errors and supplies a
    /// fallback name, and is not opened here.
    /// </summary>
    public static AnimatorController Parse(string json, string source)
    {
        ControllerDto dto;
        try
        {
            // The JSON text "null" deserializes to a null reference without an exception, so it
            // needs its own error.
            dto = JsonSerializer.Deserialize<ControllerDto>(json, Options) ?? throw Error(source, "$", "a controller object");
        }
        catch (JsonException ex)
        {
            // Rewraps syntax and type errors so that callers see the same exception type as for
            // failed checks, with "$" when the reader gives no path.
            throw new FormatException($"{source}: {ex.Path ?? "$"}: {ex.Message}", ex);
        }

        var parameters = new List<AnimatorParameter>();
        // Ordinal comparison makes parameter names case-sensitive, although property names, types
        // and modes ignore case.
        var byName = new Dictionary<string, AnimatorParameterType>(StringComparer.Ordinal);
        for (int i = 0; i < (dto.Parameters?.Count ?? 0); i++)
        {
            var p = dto.Parameters![i];
            string path = $"$.parameters[{i}]";
            var name = Required(p.Name, source, path + ".name");
            var type = p.Type?.ToLowerInvariant() switch
            {
                "float" => AnimatorParameterType.Float,
                "int" => AnimatorParameterType.Int,
                "bool" => AnimatorParameterType.Bool,
                "trigger" => AnimatorParameterType.Trigger,
                _ => throw Error(source, path + ".type", "one of float, int, bool, trigger"),
            };
            if (!byName.TryAdd(name, type)) throw Error(source, path + ".name", $"a name not declared before ('{name}' repeats)");
            parameters.Add(new AnimatorParameter(name, type, p.Default));
        }

        if (dto.Layers is not { Count: > 0 }) throw Error(source, "$.layers", "at least one layer");
        var layers = new List<AnimatorLayer>();
        for (int l = 0; l < dto.Layers.Count; l++)
        {
            var layer = dto.Layers[l];
            string path = $"$.layers[{l}]";
            if (layer.States is not { Count: > 0 }) throw Error(source, path + ".states", "at least one state");
            // Maps each state name to its list position, the number that transitions and the
            // default state use. Names need to be unique only within one layer.
            var index = new Dictionary<string, int>(StringComparer.Ordinal);
            for (int s = 0; s < layer.States.Count; s++)
            {
                var name = Required(layer.States[s].Name, source, $"{path}.states[{s}].name");
                if (!index.TryAdd(name, s)) throw Error(source, $"{path}.states[{s}].name", $"a state name unique in its layer ('{name}' repeats)");
            }
            // A second pass, because a transition may point to a state listed later; with states
            // Idle and Walk, Idle's "to": "Walk" resolves to 1 only once the index is complete.
            var states = new List<AnimatorState>();
            for (int s = 0; s < layer.States.Count; s++)
            {
                var st = layer.States[s];
                string sp = $"{path}.states[{s}]";
                // The negated comparison rejects 0 and negative values, and would reject NaN too,
                // which "<= 0" would let through.
                if (!(st.Length > 0)) throw Error(source, sp + ".length", "a length above 0 seconds");
                // An undeclared name falls back to Trigger, which is not Float, so one test
                // catches both a missing parameter and one of the wrong type.
                if (st.SpeedParameter is not null && byName.GetValueOrDefault(st.SpeedParameter, AnimatorParameterType.Trigger) != AnimatorParameterType.Float)
                    throw Error(source, sp + ".speedParameter", "the name of a declared float parameter");
                var pose = st.Pose ?? "none";
                if (!HumanoidPoses.IsKnown(pose)) throw Error(source, sp + ".pose", "one of " + string.Join(", ", HumanoidPoses.Names));
                states.Add(new AnimatorState(st.Name!, st.Length, st.Loop, st.Speed, st.SpeedParameter, pose,
                    Transitions(st.Transitions, index, byName, source, sp + ".transitions")));
            }
            // Stays 0, the first state, when no default is named, because the null test skips the
            // lookup.
            int defaultState = 0;
            if (layer.DefaultState is not null && !index.TryGetValue(layer.DefaultState, out defaultState))
                throw Error(source, path + ".defaultState", "the name of a state of this layer");
            layers.Add(new AnimatorLayer(layer.Name ?? $"Layer {l}", layer.Weight, layer.Ik, defaultState, states,
                Transitions(layer.AnyState, index, byName, source, path + ".anyState")));
        }
        // Without a name, the source's file name is used: "humanoid.json (built in)" gives
        // "humanoid", as everything after the last dot is dropped.
        return new AnimatorController(dto.Name ?? Path.GetFileNameWithoutExtension(source), parameters, layers);
    }

    /// <summary>
    /// Shared by state and any-state lists; the states index must belong to the same layer, since
    /// targets resolve only within it. A null list gives an empty result, and the file's order is
    /// kept.
    /// </summary>
    private static List<AnimatorTransition> Transitions(List<TransitionDto>? list, Dictionary<string, int> states,
        Dictionary<string, AnimatorParameterType> parameters, string source, string path)
    {
        var result = new List<AnimatorTransition>();
        for (int t = 0; t < (list?.Count ?? 0); t++)
        {
            var tr = list![t];
            string tp = $"{path}[{t}]";
            var to = Required(tr.To, source, tp + ".to");
            if (!states.TryGetValue(to, out int target)) throw Error(source, tp + ".to", $"the name of a state of this layer ('{to}' is not one)");
            var conditions = new List<AnimatorCondition>();
            for (int c = 0; c < (tr.Conditions?.Count ?? 0); c++)
            {
                var cd = tr.Conditions![c];
                string cp = $"{tp}.conditions[{c}]";
                var name = Required(cd.Parameter, source, cp + ".parameter");
                if (!parameters.TryGetValue(name, out var type)) throw Error(source, cp + ".parameter", $"a declared parameter ('{name}' is not declared)");
                // Matches mode and parameter type together, so "equals" passes for an int but not
                // for a float, and a missing mode is an error even for a trigger.
                var mode = (cd.Mode?.ToLowerInvariant(), type) switch
                {
                    ("trigger", AnimatorParameterType.Trigger) => AnimatorConditionMode.Trigger,
                    ("true", AnimatorParameterType.Bool) => AnimatorConditionMode.True,
                    ("false", AnimatorParameterType.Bool) => AnimatorConditionMode.False,
                    ("greater", AnimatorParameterType.Float or AnimatorParameterType.Int) => AnimatorConditionMode.Greater,
                    ("less", AnimatorParameterType.Float or AnimatorParameterType.Int) => AnimatorConditionMode.Less,
                    ("equals", AnimatorParameterType.Int) => AnimatorConditionMode.Equals,
                    ("notequal", AnimatorParameterType.Int) => AnimatorConditionMode.NotEqual,
                    _ => throw Error(source, cp + ".mode", $"a mode that fits the {type.ToString().ToLowerInvariant()} parameter '{name}' (trigger; true/false; greater/less; equals/notEqual)"),
                };
                conditions.Add(new AnimatorCondition(name, mode, cd.Threshold));
            }
            // With neither conditions nor an exit time nothing would hold the transition back, so
            // it is refused; an exit time of 0 is enough to pass.
            if (conditions.Count == 0 && tr.ExitTime is null) throw Error(source, tp, "a transition with conditions or an exit time");
            if (tr.Duration < 0) throw Error(source, tp + ".duration", "a duration of 0 seconds or more");
            result.Add(new AnimatorTransition(target, conditions, tr.ExitTime, tr.Duration));
        }
        return result;
    }

    /// <summary>
    /// Treats null and "" alike but lets a text of only spaces through.
    /// </summary>
    private static string Required(string? value, string source, string path) =>
        string.IsNullOrEmpty(value) ? throw Error(source, path, "a non-empty text") : value;

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers can write "throw Error(...)"
    /// inside ?? and switch expressions.
    /// </summary>
    private static FormatException Error(string source, string path, string expected) => new($"{source}: {path}: expected {expected}.");
}
