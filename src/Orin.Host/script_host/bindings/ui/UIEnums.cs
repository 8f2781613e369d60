using Orin.Engine;

namespace Orin.Host;

/// <summary>The enumerations of the event system and the widgets; a nested one is named after its
/// outer type where its own name alone would be ambiguous.</summary>
internal static class UIEnums
{
    public static void Register(IntPtr L)
    {
        LuaEnum.RegisterEnum(L, typeof(EventTriggerType));
        LuaEnum.RegisterEnum(L, typeof(PointerEventData.InputButton));
        LuaEnum.RegisterEnum(L, typeof(Selectable.Transition));
        LuaEnum.RegisterEnum(L, typeof(Selectable.SelectionState));
        LuaEnum.RegisterEnum(L, typeof(Navigation.Mode), "NavigationMode");
        LuaEnum.RegisterEnum(L, typeof(Slider.Direction), "SliderDirection");
        LuaEnum.RegisterEnum(L, typeof(Scrollbar.Direction), "ScrollbarDirection");
        LuaEnum.RegisterEnum(L, typeof(ScrollRect.MovementType));
        LuaEnum.RegisterEnum(L, typeof(InputField.ContentType));
        LuaEnum.RegisterEnum(L, typeof(InputField.LineType));
        LuaEnum.RegisterEnum(L, typeof(ContentSizeFitter.FitMode));
        LuaEnum.RegisterEnum(L, typeof(GridLayoutGroup.Constraint));
        LuaEnum.RegisterEnum(L, typeof(CanvasScaler.ScaleMode));
        LuaEnum.RegisterEnum(L, typeof(Image.Type), "ImageType");
        LuaEnum.RegisterEnum(L, typeof(CustomScrollRect.Direction));
        LuaEnum.RegisterEnum(L, typeof(SoundPlayUI.TriggerType));
    }
}
