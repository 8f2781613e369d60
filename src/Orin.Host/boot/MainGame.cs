/*
 * Creates the UI root from its prefab when no object of that name is found, then runs the script
 * host's initialization, which follows even if the prefab does not load.
 */
using System.Collections;
using Orin.Engine;

namespace Orin.Host;

/// <summary>The main scene's component: makes sure the UI root exists, then boots the script host.</summary>
public sealed class MainGame : ScriptComponent
{
    private const string UiRootName = "UI_Root(2D)";

    protected override void Start() => StartRoutine(Boot());

    private IEnumerator Boot()
    {
        if (SceneObject.Find(UiRootName) == null)
        {
            if (Resources.Load("Prefabs/" + UiRootName) is SceneObject template)
            {
                SceneObject root = (SceneObject)Instantiate(template);
                // The check above finds the root by name, so the copy takes the template's.
                root.name = template.name;
            }
            else
            {
                Log.Error("built-in resource not found: Prefabs/" + UiRootName);
            }
        }
        yield return StartRoutine(EntryPoint.Instance.Initialize());
    }
}
