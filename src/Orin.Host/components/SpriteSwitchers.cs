using Orin.Engine;

namespace Orin.Host;

/// <summary>Shows <see cref="normalSprite"/> or <see cref="disableSprite"/> on the UI image and the
/// sprite renderer of its object, by status.</summary>
public sealed class ButtonSpriteSwitch : ScriptComponent
{
    public Sprite? normalSprite;
    public Sprite? disableSprite;
    private Image? image;
    private SpriteRenderer? spriteRenderer;
    private bool status = true;

    protected override void Start() => Show();

    public void SetStatus(bool value)
    {
        status = value;
        Show();
    }

    private void Show()
    {
        image ??= GetComponent<Image>();
        if (image is not null)
            image.sprite = status ? normalSprite : disableSprite;
        spriteRenderer ??= GetComponent<SpriteRenderer>();
        if (spriteRenderer is not null)
            spriteRenderer.sprite = status ? normalSprite : disableSprite;
    }
}

/// <summary>Shows the sprite at an index of <see cref="sprites"/> on the UI image and the sprite renderer of its object.</summary>
public sealed class SpriteSwitch : ScriptComponent
{
    public List<Sprite> sprites = [];
    private Image? image;
    private SpriteRenderer? spriteRenderer;
    private int status;

    /// <summary>An index outside the list is ignored.</summary>
    public void SetStatus(int index)
    {
        if (index < 0 || index >= sprites.Count)
            return;
        status = index;
        image ??= GetComponent<Image>();
        if (image is not null && status < sprites.Count)
            image.sprite = sprites[status];
        spriteRenderer ??= GetComponent<SpriteRenderer>();
        if (spriteRenderer is not null && status < sprites.Count)
            spriteRenderer.sprite = sprites[status];
    }
}
