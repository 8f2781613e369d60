/*
 * Drives the rendering, UI and audio modules from script text and checks the effect on the C#
 * objects behind the handles. The usual path is to create scene objects in C#, let a script find
 * them by name and change them, then read the result from the C# object or through Eval. Values
 * the script assigns without local become globals, which is how a later Eval sees them. The
 * closing theory checks how each class table is linked to its base.
 */
using Orin.Engine;

namespace Orin.Host.Tests;

/// <summary>The rendering, UI drawing and audio modules driven from scripts.</summary>
public sealed class RenderingModuleTests : IDisposable
{
    private readonly BindingFixture m_f = new();

    public void Dispose() => m_f.Dispose();

    [Fact]
    public void A_script_sets_a_sprite_renderers_colour_and_enabled_flag_through_the_base_modules()
    {
        var tile = new SceneObject("tile");
        var sr = tile.AddComponent<SpriteRenderer>();
        m_f.Run(@"
            local r = SceneObject.Find('tile'):GetComponent('SpriteRenderer')
            r.color = Color(1, 0, 0)
            r.sortingOrder = 3
            r.enabled = false
            owner = r.sceneObject.name
            visible = r.isVisible");
        // The script gave three numbers, so this also pins the default alpha of 1.
        Assert.Equal(new Color(1, 0, 0, 1), sr.color);
        Assert.Equal(3, sr.sortingOrder);
        Assert.False(sr.enabled);
        Assert.Equal("tile false", m_f.Eval("owner .. ' ' .. tostring(visible)"));
        // sortingOrder is Renderer's, enabled Behaviour's, sceneObject Component's
        Assert.Equal("true true true", m_f.Eval(
            "tostring(rawget(mtSpriteRenderer, 'get_sortingOrder') == nil and rawget(mtRenderer, 'get_sortingOrder') ~= nil) .. ' ' .. " +
            "tostring(rawget(mtRenderer, 'set_enabled') == nil and mtSpriteRenderer.set_enabled == rawget(mtBehaviour, 'set_enabled')) .. ' ' .. " +
            "tostring(mtSpriteRenderer.get_sceneObject == rawget(mtComponent, 'get_sceneObject'))"));
        // Color(0.5) yields 0.5 for g as well. The change is made through material and read
        // through sharedMaterial, so the instance that material returns must have become the
        // renderer's shared one.
        Assert.Equal("0.5", m_f.Eval("(function() local r = SceneObject.Find('tile'):GetComponent('SpriteRenderer') " +
            "local m = r.material m.color = Color(0.5) return r.sharedMaterial.color.g end)()"));
    }

    [Fact]
    public void A_script_converts_between_world_and_screen_through_the_main_camera()
    {
        var go = new SceneObject("Main Camera");
        // Ten units behind the origin, so that a point at z = 0 has a depth of 10 in the screen
        // results.
        go.node.position = new Vector3(0, 0, -10);
        Camera cam = go.AddComponent<Camera>();
        cam.orthographic = true;
        cam.isMainCamera = true;
        // The points are plain tables with x, y and z, which the binding must accept in place of
        // vector handles.
        m_f.Run(@"
            local cam = Camera.main
            local s = cam:WorldToScreenPoint({ x = 0, y = 5, z = 0 })
            sx, sy, sz = s.x, s.y, s.z
            local w = cam:ScreenToWorldPoint({ x = 1280, y = 0, z = 10 })
            wx, wy = w.x, w.y
            pw = cam.pixelWidth");
        // x = 0 is the middle of 1280 pixels, so 640. y = 5 is the top edge of a view with half
        // height 5, so 720. z is the distance from the camera, 0 - (-10) = 10.
        Assert.Equal("640 720 10 1280", m_f.Eval("sx .. ' ' .. sy .. ' ' .. sz .. ' ' .. pw"));
        // half height 5 over 720 pixels, so the right edge is 5 × 1280 / 720 to the right
        Assert.Equal(5f * 1280 / 720, float.Parse(m_f.Eval("wx")!, System.Globalization.CultureInfo.InvariantCulture), 3);
        // Screen y counts from the bottom, so pixel 0 lies at the lower edge of the view, at -5.
        Assert.Equal("-5", m_f.Eval("wy"));
        Assert.Equal("true", m_f.Eval("tostring(getmetatable(mtCamera) == mtpBehaviour)"));
    }

    [Fact]
    public void A_texture_made_from_bytes_reads_them_back_as_a_byte_array()
    {
        // The eight bytes are two RGBA pixels, opaque red and then green with alpha 128. They go
        // in as a string, come out as a ByteArray handle, and that handle is passed in again.
        // LoadImage is likewise given the PNG both as a handle and as a string.
        m_f.Run(@"
            tex = Texture2D(2, 1)
            tex:LoadRawTextureData_2(string.char(255, 0, 0, 255, 0, 255, 0, 128))
            raw = tex:GetRawTextureData()
            copy = Texture2D(2, 1)
            copy:LoadRawTextureData_2(raw)
            png = tex:EncodeToPNG()
            decoded = Texture2D(1, 1)
            fromHandle = decoded:LoadImage(png)
            fromString = Texture2D(1, 1):LoadImage(string.char(unpack(png.bytes)))
            notPicture = Texture2D(1, 1):LoadImage('plain text')");
        // The bytes table is indexed from 1 as usual in Lua, so entry 8 is the alpha of the second
        // pixel.
        Assert.Equal("ByteArray 8 255 0 128", m_f.Eval("getmetatable(raw).name .. ' ' .. #raw.bytes .. ' ' .. raw.bytes[1] .. ' ' .. raw.bytes[2] .. ' ' .. raw.bytes[8]"));
        // Alpha 128 / 255 is about 0.502, hence the rounding to one decimal. Pixel x counts from
        // 0, so GetPixel(1, 0) is the green one.
        Assert.Equal("0 1 0.5", m_f.Eval("(function() local p = copy:GetPixel(1, 0) return p.r .. ' ' .. p.g .. ' ' .. string.format('%.1f', p.a) end)()"));
        // decoded was created as 1×1 and reports 2×1, so LoadImage takes over the picture's size.
        // Text that is no picture gives false and raises no error.
        Assert.Equal("true true false 2 1", m_f.Eval("tostring(fromHandle) .. ' ' .. tostring(fromString) .. ' ' .. tostring(notPicture) .. ' ' .. decoded.width .. ' ' .. decoded.height"));
        // Bytes 5 to 8 are the second pixel; its alpha of 128 must survive encoding to PNG and
        // decoding.
        Assert.Equal("0 255 0 128", m_f.Eval("(function() local b = decoded:GetRawTextureData().bytes return b[5] .. ' ' .. b[6] .. ' ' .. b[7] .. ' ' .. b[8] end)()"));
    }

    /// <summary>
    /// With a colon call the handle itself is argument 1, so the data is #2. An explicit nil and an
    /// omitted argument are reported differently. The size case follows from 2 × 1 pixels × 4 bytes
    /// = 8 against the 3 bytes of 'abc'. A handle of the wrong class as self ends in "nullobj call"
    /// before the data matters.
    /// </summary>
    [Theory]
    [InlineData("Texture2D(2, 1):LoadRawTextureData_2(nil)", "LoadRawTextureData_2 #2 must be a ByteArray or a string, got nil")]
    [InlineData("Texture2D(1, 1):LoadImage()", "LoadImage #2 must be a ByteArray or a string, got no value")]
    [InlineData("Texture2D(2, 1):LoadRawTextureData_2('abc')", "raw data for 2×1 RGBA is 8 bytes, got 3")]
    [InlineData("Texture2D(1, 1):LoadImage(SceneObject('x'))", "bad argument #2 to 'LoadImage' (ByteArray or string expected, got SceneObject)")]
    [InlineData("Texture2D.LoadImage(SceneObject('x'), 'abc')", "nullobj call")]
    [InlineData("Material(1)", "no constructor of Material takes 1 arguments (number)")]
    public void Bad_arguments_give_clear_errors(string chunk, string expected)
    {
        Assert.Contains(expected, m_f.Error(chunk));
    }

    [Fact]
    public void Constructors_sharing_an_argument_count_are_chosen_by_kind()
    {
        // Both Material calls pass one argument, so only its kind, string or Material handle, can
        // select the constructor.
        m_f.Run("a = Material('Unlit/Color') a.color = Color(0, 1, 0) b = Material(a) rt = RenderTexture(64, 32)");
        // The copy has the same shader and colour but must be a separate object, which is why IsEq
        // has to be false.
        Assert.Equal("Unlit/Color Unlit/Color 1 false", m_f.Eval("a.shader.name .. ' ' .. b.shader.name .. ' ' .. b.color.g .. ' ' .. tostring(Object.IsEq(a, b))"));
        // No depth was passed, so 24 is the default the two-argument constructor must supply.
        Assert.Equal("64 32 24", m_f.Eval("rt.width .. ' ' .. rt.height .. ' ' .. rt.depth"));
    }

    [Fact]
    public void An_audio_source_played_from_a_script_stops_playing_after_its_clip_over_stepped_frames()
    {
        var go = new SceneObject("speaker");
        var source = go.AddComponent<AudioSource>();
        // Keeps the source from starting by itself, so that the later change from false to true is
        // due to Play.
        source.playOnAwake = false;
        // 4410 samples at 44100 per second last 0.1 s; the step counts below are built on that
        // length.
        AudioClip clip = AudioClip.Create("beep", 4410, 1, 44100, false);
        // A clip belongs to no scene object a script could find, so it is pushed as an AudioClip
        // handle. lua_setglobal then pops it into the global beep, so the two calls must stay in
        // this order.
        LuaStatic.addObject2Lua(m_f.Script.L, clip, "AudioClip");
        LuaDLL.lua_setglobal(m_f.Script.L, "beep");
        m_f.Run(@"
            src = SceneObject.Find('speaker'):GetComponent('AudioSource')
            src.clip = beep
            before = src.isPlaying
            src:Play()");
        Assert.Equal("false true 0.1", m_f.Eval("tostring(before) .. ' ' .. tostring(src.isPlaying) .. ' ' .. string.format('%.1f', src.clip.length)"));
        var seen = new List<string?>();
        // The time played after each step is 0.04, 0.08, 0.12 and 0.16 s. The clip ends at 0.1 s,
        // so it still plays after two steps and has stopped from the third on.
        for (int i = 0; i < 4; i++)
        {
            Engine.Engine.Step(0.04f);
            seen.Add(m_f.Eval("tostring(src.isPlaying)"));
        }
        Assert.Equal(["true", "true", "false", "false"], seen);
        m_f.Run("src.loop = true src:Play()");
        // Five steps make 0.2 s, twice the clip's length, so only looping can keep the source
        // playing.
        for (int i = 0; i < 5; i++)
            Engine.Engine.Step(0.04f);
        Assert.Equal("true", m_f.Eval("tostring(src.isPlaying)"));
        // Stop comes first so that isPlaying below can be true only because of PlayOneShot.
        m_f.Run("src:Stop() src:PlayOneShot(beep, 0.5)");
        Assert.True(source.isPlaying);
        Assert.Equal("true", m_f.Eval("tostring(getmetatable(mtAudioSource) == mtpBehaviour)"));
    }

    [Fact]
    public void A_script_sets_a_ui_text_through_the_graphic_base()
    {
        var label = new SceneObject("label", rect: true);
        Text text = label.AddComponent<Text>();
        m_f.Run(@"
            local t = SceneObject.Find('label'):GetComponent('Text')
            width0 = t.preferredWidth
            t.text = 'Score: 12'
            t.fontSize = 20
            t.color = Color(1, 1, 0)
            t.alignment = TextAnchor.MiddleCenter
            width1 = t.preferredWidth");
        // Read from the C# component, not the handle, to show that the script changed the real
        // object.
        Assert.Equal("Score: 12", text.text);
        Assert.Equal(20, text.fontSize);
        Assert.Equal(new Color(1, 1, 0, 1), text.color);
        Assert.Equal(TextAnchor.MiddleCenter, text.alignment);
        // width0 was taken before any text was set and must be 0. The later width depends on the
        // font, so it is only required to be positive.
        Assert.Equal("true", m_f.Eval("tostring(width0 == 0 and width1 > 0)"));
        Assert.Equal("true true", m_f.Eval("tostring(getmetatable(mtText) == mtpMaskableGraphic) .. ' ' .. tostring(getmetatable(mtImage) == mtpMaskableGraphic)"));
    }

    /// <summary>
    /// The second value is the class whose mtp table must be the metatable of the first one's mt
    /// table; null stands for a class without a base. Only the direct link is checked: Text reaches
    /// Behaviour through MaskableGraphic and Graphic, each with its own row.
    /// </summary>
    [Theory]
    [InlineData("Renderer", "Behaviour")]
    [InlineData("SpriteRenderer", "Renderer")]
    [InlineData("MeshRenderer", "Renderer")]
    [InlineData("LineRenderer", "Renderer")]
    [InlineData("MeshFilter", "Component")]
    [InlineData("Camera", "Behaviour")]
    [InlineData("Material", "Object")]
    [InlineData("Mesh", "Object")]
    [InlineData("Texture", "Object")]
    [InlineData("Texture2D", "Texture")]
    [InlineData("RenderTexture", "Texture")]
    [InlineData("Sprite", "Object")]
    [InlineData("SpriteAtlas", "Object")]
    [InlineData("MaterialPropertyBlock", null)]
    [InlineData("Canvas", "Behaviour")]
    [InlineData("CanvasScaler", "Behaviour")]
    [InlineData("Graphic", "Behaviour")]
    [InlineData("MaskableGraphic", "Graphic")]
    [InlineData("Image", "MaskableGraphic")]
    [InlineData("RawImage", "MaskableGraphic")]
    [InlineData("Text", "MaskableGraphic")]
    [InlineData("RectMask2D", "Behaviour")]
    [InlineData("Font", "Object")]
    [InlineData("AudioClip", "Object")]
    [InlineData("AudioSource", "Behaviour")]
    [InlineData("Resolution", null)]
    [InlineData("SystemInfo", null)]
    public void Each_module_is_registered_and_linked_to_its_base(string className, string? baseClass)
    {
        Assert.Contains(className, Lua_Register.ModuleNames);
        // rawget is needed because a plain read could return a name inherited from the base.
        Assert.Equal("table " + className, m_f.Eval($"type({className}) .. ' ' .. rawget({className}, 'name')"));
        Assert.Equal("true", m_f.Eval(baseClass is null
            ? $"tostring(getmetatable(mt{className}) == nil)"
            : $"tostring(getmetatable(mt{className}) == mtp{baseClass})"));
    }
}
