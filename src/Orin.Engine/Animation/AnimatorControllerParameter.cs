namespace Orin.Engine;

/// <summary>A named value of a controller that scripts set and transitions test.</summary>
public sealed class AnimatorControllerParameter
{
    public string name { get; set; } = "";

    public AnimatorControllerParameterType type { get; set; } = AnimatorControllerParameterType.Float;

    public float defaultFloat { get; set; }

    public int defaultInt { get; set; }

    public bool defaultBool { get; set; }

    public int nameHash => Animator.StringToHash(name);
}
