/*
 * Checks that the wrapper types SafeInt, SafeFloat, SafeBool, SafeString and SafeIntArray read,
 * compare and print like the plain values they hold. The int test also looks inside the struct, by
 * reflection, to see that the stored field differs from the value. Default instances, which no
 * constructor has set up, must still read as zero, false or empty.
 */
using System.Reflection;
using Velmor.Common;
using Xunit;

namespace Velmor.Game.Tests.Table;

public class SafeValueTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    [InlineData(101000000)]
    public void SafeIntKeepsItsValueButNotInPlainMemory(int value)
    {
        SafeInt safe = value;
        // The field is found by its name as text, so renaming _masked makes GetField return null
        // and the test throw.
        int masked = (int)typeof(SafeInt).GetField("_masked", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(safe)!;

        Assert.Equal(value, (int)safe);
        Assert.NotEqual(value, masked);
        Assert.True(safe == new SafeInt(value));
        Assert.Equal(value.GetHashCode(), safe.GetHashCode());
        Assert.Equal(value.ToString(System.Globalization.CultureInfo.InvariantCulture), safe.ToString());
        // 1L widens the sum to long, so int.MaxValue gives 2147483648 on both sides instead of
        // wrapping.
        Assert.Equal(value + 1L, (long)safe + 1);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-0.5f)]
    [InlineData(3.25f)]
    [InlineData(float.MaxValue)]
    public void SafeFloatKeepsItsValue(float value)
    {
        SafeFloat safe = value;
        Assert.Equal(value, (float)safe);
        Assert.True(safe == new SafeFloat(value));
        Assert.Equal(value.ToString(System.Globalization.CultureInfo.InvariantCulture), safe.ToString());
    }

    [Fact]
    public void SafeBoolStringAndListBehaveAsPlainValues()
    {
        SafeBool yes = true, no = false;
        Assert.True(yes);
        Assert.False(no);
        Assert.NotEqual(yes, no);

        SafeString text = "Base.hide_sit";
        Assert.Equal("Base.hide_sit", (string)text);
        Assert.True(text == new SafeString("Base.hide_sit"));
        Assert.False(text == new SafeString("Base.hide_sat"));
        Assert.Equal("", (string)default(SafeString));
        Assert.Equal("", (string)new SafeString(null));

        SafeIntArray list = new[] { 4, 2, -7 };
        Assert.Equal(3, list.Length);
        Assert.Equal(-7, list[2]);
        Assert.Equal("4;2;-7", list.ToString());
        int sum = 0;
        foreach (int v in list)
            sum += v;
        Assert.Equal(-1, sum);
        Assert.Equal(0, default(SafeIntArray).Length);
        // Index 3 equals Length, the first position past the end.
        Assert.Throws<ArgumentOutOfRangeException>(() => list[3]);
    }

    [Fact]
    public void DefaultValuesReadAsZero()
    {
        Assert.Equal(0, (int)default(SafeInt));
        Assert.Equal(0f, (float)default(SafeFloat));
        Assert.False(default(SafeBool));
    }
}
