using System.Collections.Generic;
using Engine;

namespace Tarn;

/// <summary>The quality-grade colour table: grade to colour, colour text and grade name. Main thread.</summary>
public class VEXColorUtil
{
    // Field names fixed by the system's contract.
#pragma warning disable IDE1006
    private static VEXColorUtil? _instance;

    private readonly Dictionary<VEXColor, string> hexDict = new();
    private readonly Dictionary<int, Color> dict = new();
    private readonly string[] qualityname;
#pragma warning restore IDE1006

    private VEXColorUtil()
    {
        // Position is the grade's numeric value, so the order must match VEXColor: index 4 is 橙,
        // as Orange = 4.
        qualityname = ["白", "绿", "蓝", "紫", "橙", "红", "金", "暗金"];
        hexDict.Add(VEXColor.White, "#FFFFFF");
        hexDict.Add(VEXColor.Green, "#53F143");
        hexDict.Add(VEXColor.Blue, "#44DEEC");
        hexDict.Add(VEXColor.Purple, "#D258FF");
        hexDict.Add(VEXColor.Orange, "#EA8519");
        hexDict.Add(VEXColor.Red, "#F23C29");
        hexDict.Add(VEXColor.Gold, "#FEE17E");
        hexDict.Add(VEXColor.DarkGold, "#FFC766");
        // Runs after hexDict is filled, since only grades already there get a parsed colour; int
        // keys let both GetColor overloads share dict.
        foreach (KeyValuePair<VEXColor, string> pair in hexDict)
        {
            Color.TryParseHtml(pair.Value, out Color color);
            dict.Add((int)pair.Key, color);
        }
    }

    /// <summary>The one table, built at the first read.</summary>
    public static VEXColorUtil Instance => _instance ??= new VEXColorUtil();

    /// <summary>The colour of the grade; an unknown grade fails.</summary>
    public Color GetColor(VEXColor color) => dict[(int)color];

    /// <summary>The colour of the grade number; an unknown number fails.</summary>
    public Color GetColor(int quality) => dict[quality];

    /// <summary>The colour of the grade as "#RRGGBB" text.</summary>
    public string GetHexColor(VEXColor color) => hexDict[color];

    /// <summary>The Chinese name of the grade number; outside 0 to 7 fails.</summary>
    public string GetQualityName(int quality) => qualityname[quality];
}
