using Orin.Engine;

namespace Orin.Host;

/// <summary>The enumerations of the event system and the widgets; a nested one is named after its
/// outer type where its own name alone would be ambiguous.</summary>
internal static class UIEnums
{
    public static void Register(IntPtr L)
    {
        LuaEnum.RegisterEnum<EventTriggerType>(L);
        LuaEnum.RegisterEnum<PointerEventData.InputButton>(L);
        LuaEnum.RegisterEnum<Selectable.Transition>(L);
        LuaEnum.RegisterEnum<Selectable.SelectionState>(L);
        LuaEnum.RegisterEnum<Navigation.Mode>(L, "NavigationMode");
        LuaEnum.RegisterEnum<Slider.Direction>(L, "SliderDirection");
        LuaEnum.RegisterEnum<Scrollbar.Direction>(L, "ScrollbarDirection");
        LuaEnum.RegisterEnum<ScrollRect.MovementType>(L);
        LuaEnum.RegisterEnum<InputField.ContentType>(L);
        LuaEnum.RegisterEnum<InputField.LineType>(L);
        LuaEnum.RegisterEnum<ContentSizeFitter.FitMode>(L);
        LuaEnum.RegisterEnum<GridLayoutGroup.Constraint>(L);
        LuaEnum.RegisterEnum<CanvasScaler.ScaleMode>(L);
        LuaEnum.RegisterEnum<Image.Type>(L, "ImageType");
        LuaEnum.RegisterEnum<CustomScrollRect.Direction>(L);
        LuaEnum.RegisterEnum<SoundPlayUI.TriggerType>(L);
    }
}
