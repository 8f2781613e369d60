/*
 * Gives the document tests a component to fill: plain values, an enum, collections, references to
 * objects, components and assets, a nested class and a property. Awake copies count, which shows
 * whether fields were set before it ran.
 */
namespace Orin.Engine.Tests;

public enum Mood
{
    Calm,
    Angry,
}

public sealed class Settings
{
    public int level;
    public string title = "";
}

/// <summary>A component with one field of each kind that documents can set.</summary>
public class Fielded : ScriptComponent
{
    public int count;
    public float speed;
    public string title = "";
    public bool flag;
    public Vector3 offset;
    public Quaternion turn = Quaternion.identity;
    public Color tint;
    public Mood mood;
    public List<int> numbers = [];
    public string[] names = [];
    public SceneObject? target;
    public Fielded? peer;
    public SceneNode? anchor;
    public TextAsset? text;
    public SceneObject? prefab;
    public Settings settings = new();
    public int Level { get; set; }
    /// <summary>
    /// Stays -1 until Awake runs, so a copied 0 can be told from no call at all.
    /// </summary>
    public int countAtAwake = -1;

    protected override void Awake() => countAtAwake = count;
}
