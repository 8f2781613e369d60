namespace Orin.Host;

[LuaBinding(typeof(RadarChart), "RadarChart", Exclude = ["BuildMesh", "_pointCount", "_points", "_pointSize", "_pointSprite", "_pointColor", "_radarPointRadio", "_handlers"])]
internal static partial class LuaRadarChart;
