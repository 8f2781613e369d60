/*
 * Steps through a list of sprites at a fixed interval. PlayAction picks the list by name and
 * resets the clock; Update then shows at most one frame per call and decides what happens at the
 * list's end. They share listCurrent, where null means stopped, and spriteIndex, the next frame to
 * show. Start looks up the renderers, so no frame can appear before it has run.
 */
using Orin.Engine;

namespace Orin.Host;

/// <summary>Plays named frame lists ("actions") on the sprite renderer and/or UI image of its object.
/// A one-shot action falls back to the action "idle" when it ends or, with none, hides the object.</summary>
public sealed class SpriteAnimation : ScriptComponent
{
    public sealed class ItemAction
    {
        public string name = "";
        public List<Sprite> list = [];
    }

    public List<ItemAction> actions = [];
    private List<Sprite>? listCurrent;
    public float interval = 0.1f;
    public string defaultAction = "";
    private float timeCurrent, timeLast;
    private int spriteIndex = 1;
    private string lastAction = "";
    private float actionBegin;
    private float actionDuration;
    private bool mLoop;
    private SpriteRenderer? spriteRenderer;
    private Image? image;
    private bool mIsNativeSize = true;

    protected override void Start()
    {
        spriteRenderer = GetComponent<SpriteRenderer>();
        image = GetComponent<Image>();
        if (!string.IsNullOrEmpty(defaultAction))
            PlayAction(defaultAction, true);
    }

    /// <summary>
    /// An unknown name leaves the current list in place, and among entries of the same name the
    /// last wins. Repeating the last name restarts the clock but keeps the frame index, so repeated
    /// calls closer together than the interval hold the picture still.
    /// </summary>
    public void PlayAction(string action, bool loop)
    {
        action ??= "";
        actionBegin = Time.realtimeSinceStartup;
        actionDuration = 0f;
        foreach (ItemAction a in actions)
        {
            if (a.name == action)
                listCurrent = a.list;
        }
        mLoop = loop;
        timeCurrent = timeLast = 0f;
        if (action != lastAction)
            spriteIndex = 0;
        lastAction = action;
    }

    public void PlayActionWithDuration(string action, bool loop, float duration)
    {
        PlayAction(action, loop);
        // Must follow PlayAction, which resets the duration to 0.
        actionDuration = duration;
    }

    /// <summary>The current frame stays shown.</summary>
    public void StopAction() => listCurrent = null;

    public void SetIsNativeSize(bool isset) => mIsNativeSize = isset;

    public void ActionExchange(string sName, string dName)
    {
        List<Sprite>? s = null, d = null;
        foreach (ItemAction a in actions)
        {
            if (a.name == sName)
                s = a.list;
            if (a.name == dName)
                d = a.list;
        }
        if (s is null || d is null)
            return;
        foreach (ItemAction a in actions)
        {
            if (a.name == sName)
                a.list = d;
            else if (a.name == dName)
                a.list = s;
        }
        // listCurrent still refers to the list it had, so a running action goes on with its old
        // frames, from the first.
        spriteIndex = 0;
    }

    protected override void Update()
    {
        if (listCurrent is null)
            return;
        timeLast += Time.deltaTime;
        // A hair of slack so that frame times adding up to the interval in floats do not miss it by rounding.
        if (timeLast - timeCurrent < interval - 1e-5f)
            return;
        // Time beyond the interval is dropped, so a slow tick delays the animation instead of
        // skipping frames.
        timeCurrent = timeLast;
        if (spriteIndex >= listCurrent.Count)
        {
            // The end counts only once the duration has passed in real time. With 3 frames,
            // interval 0.1 and duration 1, the last frame appears at about 0.3 s and is shown
            // again each interval until 1 s.
            if (Time.realtimeSinceStartup - actionBegin >= actionDuration)
            {
                spriteIndex = 0;
                if (!mLoop)
                {
                    List<Sprite>? idle = null;
                    foreach (ItemAction a in actions)
                    {
                        if (a.name == "idle")
                            idle = a.list;
                    }
                    if (idle is null)
                    {
                        sceneObject.SetActive(false);
                        listCurrent = null;
                        return;
                    }
                    // mLoop stays false, so the idle list comes back here at its own end and
                    // thereby repeats.
                    listCurrent = idle;
                }
            }
            else
            {
                spriteIndex = listCurrent.Count - 1;
            }
        }
        // An action without frames shows nothing rather than reading outside its list.
        if (spriteIndex < 0 || spriteIndex >= listCurrent.Count)
            return;
        Sprite frame = listCurrent[spriteIndex];
        if (spriteRenderer is not null)
            spriteRenderer.sprite = frame;
        if (image is not null)
        {
            image.sprite = frame;
            if (mIsNativeSize && frame is not null && image.node is RectNode rn)
                rn.sizeDelta = frame.rect.size;
        }
        spriteIndex++;
    }

    /// <summary>
    /// Once a frame has been shown, this is already one past it.
    /// </summary>
    internal int frameIndex => spriteIndex;
}
