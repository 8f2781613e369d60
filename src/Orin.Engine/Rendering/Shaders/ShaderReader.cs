/*
 * Turns shader text into a Shader in one pass over its lines, parting engine settings from the
 * GLSL meant for the compiler. Read starts from the opaque render state, hands each settings line
 * to Apply, which returns a changed copy, and gathers the remaining lines into a body. After the
 * last line it checks that both stages were seen and picks a queue if none was given. No state is
 * kept between calls: ShaderResources.Load caches the results and Shader.FromSource registers
 * them.
 */
using System.Globalization;
using System.Text;

namespace Orin.Engine;

/// <summary>Reads a shader's text: GLSL with a <c>VERTEX</c> and a <c>FRAGMENT</c> part and optional render-state lines
/// <c>#pragma orin queue|blend|zwrite|ztest|cull VALUE</c>. A <c>#version</c> line is dropped (the engine writes its own);
/// dropped lines stay as empty lines so compiler messages keep their line numbers. Failures are
/// <see cref="FormatException"/>s that say what was expected.</summary>
public static class ShaderReader
{
    public static Shader Read(byte[] utf8, string name) => Read(Encoding.UTF8.GetString(utf8 ?? throw new ArgumentNullException(nameof(utf8))), name);

    public static Shader Read(string text, string name)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (string.IsNullOrWhiteSpace(name))
            throw new FormatException("a shader needs a name");
        ShaderRenderState state = ShaderRenderState.Opaque;
        // Tells a queue set by the text from the default 2000, which the state value alone could
        // not show.
        bool queueGiven = false;
        var body = new StringBuilder(text.Length);
        bool vertex = false, fragment = false;
        int lineNo = 0;
        foreach (string raw in text.Split('\n'))
        {
            lineNo++;
            string line = raw.TrimEnd('\r');
            string t = line.Trim();
            if (t.StartsWith("#version", StringComparison.Ordinal))
            {
                body.Append('\n');
                continue;
            }
            if (t.StartsWith("#pragma orin", StringComparison.Ordinal))
            {
                string[] parts = t["#pragma orin".Length..].Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length != 2)
                    throw new FormatException($"shader '{name}' line {lineNo}: expected '#pragma orin KEY VALUE', got '{t}'");
                // Settings take effect in text order and later ones win: "zwrite on" followed by
                // "blend alpha" ends with depth writes off, while the reverse order ends with them
                // on.
                state = Apply(state, parts[0].ToLowerInvariant(), parts[1], name, lineNo, ref queueGiven);
                body.Append('\n');
                continue;
            }
            vertex |= Mentions(t, "VERTEX");
            fragment |= Mentions(t, "FRAGMENT");
            body.Append(line).Append('\n');
        }
        if (!vertex || !fragment)
            throw new FormatException($"shader '{name}' needs a VERTEX and a FRAGMENT part (#ifdef VERTEX … #endif, #ifdef FRAGMENT … #endif)");
        // Decided after the loop so that the order of the queue and blend lines doesn't matter.
        // "blend additive" alone moves the shader to queue 3000; with "queue 2450" anywhere in the
        // text it stays at 2450.
        if (!queueGiven && state.Blend != BlendMode.Opaque)
            state = state with { Queue = (int)RenderQueue.Transparent };
        return new Shader(name, body.ToString(), state);
    }

    /// <summary>
    /// A plain text test that evaluates no condition: "#if defined(VERTEX)" counts, but a bare
    /// "#else" does not, so each stage has to be named on an #if, #ifdef or #elif line.
    /// </summary>
    private static bool Mentions(string line, string stage) =>
        (line.StartsWith("#ifdef", StringComparison.Ordinal) || line.StartsWith("#if", StringComparison.Ordinal) || line.StartsWith("#elif", StringComparison.Ordinal))
        && line.Contains(stage, StringComparison.Ordinal);

    private static ShaderRenderState Apply(ShaderRenderState s, string key, string value, string name, int lineNo, ref bool queueGiven)
    {
        string v = value.ToLowerInvariant();
        switch (key)
        {
            case "queue":
                queueGiven = true;
                if (int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int q))
                    return s with { Queue = q };
                // Enum.TryParse also accepts digits, so the first character is checked to let only
                // names through here; "transparent" gives 3000. The value is never empty because
                // the split dropped empty pieces.
                if (Enum.TryParse(value, ignoreCase: true, out RenderQueue named) && !char.IsAsciiDigit(value[0]))
                    return s with { Queue = (int)named };
                throw Bad("queue", "a number or " + string.Join(", ", Enum.GetNames<RenderQueue>()));
            case "blend":
                // The blended modes also turn depth writes off, which a later zwrite line can
                // undo; "opaque" leaves the depth setting as it stands.
                return v switch
                {
                    "opaque" or "off" => s with { Blend = BlendMode.Opaque },
                    "alpha" => s with { Blend = BlendMode.Alpha, ZWrite = false },
                    "additive" => s with { Blend = BlendMode.Additive, ZWrite = false },
                    "multiply" => s with { Blend = BlendMode.Multiply, ZWrite = false },
                    _ => throw Bad("blend", "opaque, alpha, additive or multiply"),
                };
            case "zwrite":
                return s with { ZWrite = OnOff("zwrite") };
            case "ztest":
                return s with { ZTest = OnOff("ztest") };
            case "cull":
                return v switch
                {
                    "off" => s with { Cull = CullMode.Off },
                    "front" => s with { Cull = CullMode.Front },
                    "back" => s with { Cull = CullMode.Back },
                    _ => throw Bad("cull", "off, front or back"),
                };
            default:
                throw new FormatException($"shader '{name}' line {lineNo}: unknown setting '{key}' (expected queue, blend, zwrite, ztest or cull)");
        }

        bool OnOff(string what) => v switch
        {
            "on" => true,
            "off" => false,
            _ => throw Bad(what, "on or off"),
        };

        // Returns the exception instead of throwing it, so that switch arms can use it in a throw
        // expression; it quotes the value as typed, not the lowercased copy.
        FormatException Bad(string what, string expected) =>
            new($"shader '{name}' line {lineNo}: {what} expects {expected}, got '{value}'");
    }
}
