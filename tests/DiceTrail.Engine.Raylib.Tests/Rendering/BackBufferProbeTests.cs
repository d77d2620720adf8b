using DiceTrail.Engine.Raylib.Rendering;
using Raylib_cs;

namespace DiceTrail.Engine.Raylib.Tests.Rendering;

public class BackBufferProbeTests
{
    [Fact]
    public void A_buffer_that_holds_each_last_marker_is_kept_after_the_rounds_and_then_no_marker_is_left()
    {
        var probe = new BackBufferProbe();
        for (var round = 0; round < BackBufferProbe.Rounds; round++)
        {
            var marker = probe.NextMarker();
            Assert.NotNull(marker);
            Assert.Null(probe.Kept);
            probe.Check(marker.Value);
        }

        Assert.True(probe.Kept);
        Assert.Null(probe.NextMarker());
    }

    [Theory]
    // Flipping between two buffers: each frame begins with the one before last.
    [InlineData(2)]
    // Three buffers in turn.
    [InlineData(3)]
    public void A_buffer_that_hands_back_an_older_frame_is_not_kept(int buffers)
    {
        var probe = new BackBufferProbe();
        var shown = new List<Color>();
        for (var frame = 0; frame < 10 && probe.Kept is null; frame++)
        {
            // What the frame begins with is what was drawn into this buffer `buffers` frames ago (black before).
            probe.Check(shown.Count >= buffers ? shown[^buffers] : new Color(0, 0, 0, 255));
            if (probe.NextMarker() is { } marker) shown.Add(marker);
        }

        Assert.False(probe.Kept);
        Assert.Null(probe.NextMarker());
    }

    [Fact]
    public void A_kept_buffer_holds_the_last_frame_only_while_its_pixel_is_as_that_frame_left_it()
    {
        var probe = new BackBufferProbe();
        var backdrop = new Color(28, 32, 60, 255);
        probe.NoteLastFrame(backdrop);
        Assert.False(probe.HoldsLastFrame(backdrop));
        while (probe.NextMarker() is { } marker) probe.Check(marker);
        Assert.False(probe.HoldsLastFrame(backdrop));

        probe.NoteLastFrame(backdrop);

        Assert.True(probe.HoldsLastFrame(backdrop));
        // A resized window's new buffer starts out empty.
        Assert.False(probe.HoldsLastFrame(new Color(0, 0, 0, 0)));
    }
}
