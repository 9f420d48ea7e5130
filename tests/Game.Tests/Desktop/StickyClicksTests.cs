using Desktop.Input;

namespace Game.Tests.Desktop;

/// <summary>Finding GLFW's window record by its signature: the fields the quick-click catcher switches and reads.</summary>
public sealed class StickyClicksTests
{
    /// <summary>A record laid out as GLFW 3.4's window: pointers and flags, then minwidth..denom, three flags, the cursor mode, the buttons.</summary>
    private static int[] Record(int at, int stickyKeys = 0, int cursor = 0x00034001)
    {
        var r = new int[64];
        for (int i = 0; i < at; i++)
        {
            r[i] = 7 * i + 3;   // pointers, the title, the video mode: anything but the signature
        }
        for (int k = 0; k < 6; k++)
        {
            r[at + k] = -1;
        }
        r[at + 6] = stickyKeys;
        r[at + 9] = cursor;
        return r;
    }

    [Theory]
    [InlineData(18, 0, 0x00034001, 18)]
    [InlineData(22, 1, 0x00034001, 22)]
    [InlineData(18, 5, 0x00034001, -1)]    // a flag that is not a flag: not GLFW's record
    [InlineData(18, 0, 0x00034003, -1)]    // cursor hidden or captured: not the layout this reads
    public void The_record_is_found_only_where_every_field_of_the_signature_fits(int at, int stickyKeys, int cursor, int expected)
    {
        int[] r = Record(at, stickyKeys, cursor);
        Assert.Equal(expected, StickyClicks.FindSignature(r));
    }

    [Fact]
    public void Without_the_record_no_click_is_invented()
    {
        Assert.False(StickyClicks.TakeLostClick(wasHeld: false, heldNow: false));
    }
}
