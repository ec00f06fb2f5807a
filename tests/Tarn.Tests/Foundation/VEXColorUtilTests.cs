/*
 * Checks that the shared VEXColorUtil table turns a grade into its colour, hex text and name, and
 * that grades outside it throw.
 */
using System;
using System.Collections.Generic;
using Engine;
using Xunit;

namespace Tarn.Tests.Foundation;

public class VEXColorUtilTests
{
    [Fact]
    public void GradesMapToTheirColoursTextsAndNames()
    {
        VEXColorUtil table = VEXColorUtil.Instance;
        Assert.Same(table, VEXColorUtil.Instance);
        Assert.Equal("暗金", table.GetQualityName(7));
        Assert.Equal("白", table.GetQualityName(0));
        Assert.Equal("#F23C29", table.GetHexColor(VEXColor.Red));
        // Channels run from 0 to 1, so each hex byte is divided by 255.
        Assert.Equal(new Color(0x53 / 255f, 0xF1 / 255f, 0x43 / 255f, 1f), table.GetColor(VEXColor.Green));
        Assert.Equal(table.GetColor(VEXColor.DarkGold), table.GetColor(7));
    }

    [Fact]
    public void GradesOutsideTheTableFail()
    {
        VEXColorUtil table = VEXColorUtil.Instance;
        Assert.Throws<KeyNotFoundException>(() => table.GetColor(8));
        Assert.Throws<KeyNotFoundException>(() => table.GetHexColor((VEXColor)(-1)));
        // The name lookup fails with another exception type than the colour lookups, so callers
        // cannot catch one for both.
        Assert.Throws<IndexOutOfRangeException>(() => table.GetQualityName(8));
    }
}
