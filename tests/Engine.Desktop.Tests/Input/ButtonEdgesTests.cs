/*
 * Replays scripted press and release events through ButtonEdges, which queues them with Record and
 * hands out one button state per frame with Next, given the polled state. Events heard between two
 * frames must come out as separate changes on successive frames. The other tests cover the queue's
 * limit, Clear, and the numbering of SDL buttons.
 */
namespace Engine.Desktop.Tests;

public sealed class ButtonEdgesTests
{
    // Each frame: the events heard since the last one ('d' press, 'u' release), the button as polled at the
    // frame ('D' down, 'U' up), and what the engine must see. Frames are separated by spaces.
    [Theory]
    [InlineData("du:U", "DU", "a click between two frames is a frame down, then a frame up")]
    [InlineData("d:D -:D u:U", "DDU", "a held press is down until its release, as before")]
    [InlineData("dudu:U -:U", "DUDU", "two clicks between two frames are two presses, one change per frame")]
    [InlineData("-:D d:D u:U", "DDU", "a press polled before its event arrives is not shown twice")]
    [InlineData("-:U", "U", "no events: the polled state")]
    [InlineData("-:D -:U", "DU", "no events at all (no watch): the polled state, as before")]
    [InlineData("d:D ud:D u:U", "DUDU", "a release and a new press between two frames still show the release")]
    public void Presses_and_releases_between_frames_are_shown_one_change_per_frame(string frames, string seen, string why)
    {
        var edges = new ButtonEdges();
        var actual = "";
        foreach (string frame in frames.Split(' '))
        {
            string[] parts = frame.Split(':');
            foreach (char e in parts[0].Where(c => c != '-')) edges.Record(0, e == 'd');
            actual += edges.Next(0, parts[1] == "D") ? "D" : "U";
        }
        // Changes still queued after the last scripted frame are drained with the button polled
        // up: "du:U" is one frame showing D, and the U comes from here.
        for (int i = actual.Length; i < seen.Length; i++) actual += edges.Next(0, false) ? "D" : "U";
        Assert.True(seen == actual, why + ": expected " + seen + ", got " + actual);
    }

    [Fact]
    public void A_flood_of_clicks_is_bounded_and_losing_focus_forgets_what_waits()
    {
        var edges = new ButtonEdges();
        for (int i = 0; i < 1000; i++)
        {
            edges.Record(1, true);
            edges.Record(1, false);
        }
        int shown = 0;
        // Each click takes two queue entries, so a full queue shows MaxPending / 2 presses. The
        // inner call consumes the release that must follow each press.
        while (edges.Next(1, false)) { shown++; Assert.False(edges.Next(1, false)); }
        Assert.Equal(ButtonEdges.MaxPending / 2, shown);

        edges.Record(2, true);
        edges.Record(2, false);
        edges.Clear();
        Assert.False(edges.Next(2, false));
        Assert.False(edges.Next(0, false)); // other buttons untouched
    }

    /// <summary>
    /// SDL numbers the middle button 2 and the right 3, the engine the other way round from 0;
    /// button 4 has no counterpart and gives -1.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 2)]
    [InlineData(3, 1)]
    [InlineData(4, -1)]
    public void SDL_buttons_map_to_the_engines_left_right_and_middle(byte sdl, int engine) =>
        Assert.Equal(engine, SdlEventWatch.EngineButton(sdl));
}
