using System.Numerics;

namespace Spinora.Engine.Tests.UI;

/// <summary>A label fed characters from a reused buffer: it shows them as the text would, changes only when they
/// do, and allocates nothing for a change that nothing reads.</summary>
[Collection("Engine")]
public sealed class LabelTextTests
{
    [Theory]
    [InlineData("", "Session 00:00:01")]
    [InlineData("Session 00:00:01", "Session 00:00:02")]
    [InlineData("short", "a much longer text than the buffer the label started with")]
    [InlineData("a much longer text than the buffer the label started with", "short")]
    [InlineData("two\nlines", "")]
    public void Characters_set_from_a_buffer_read_back_as_the_same_text(string before, string after)
    {
        using var host = Host.CreateHeadless();
        var label = UIFactory.CreateLabel(UIFactory.CreateCanvas().transform, "L", before);
        var buffer = new char[128];
        before.CopyTo(buffer);
        label.SetText(buffer.AsSpan(0, before.Length));
        Assert.Equal(before, label.text);
        after.CopyTo(buffer);
        label.SetText(buffer.AsSpan(0, after.Length));
        // The buffer is the caller's: writing over it afterwards does not change what the label shows.
        buffer.AsSpan().Fill('x');
        Assert.Equal(after, label.text);
        Assert.True(label.TextSpan.SequenceEqual(after));
        label.text = before;
        Assert.Equal(before, label.text);
    }

    [Fact]
    public void The_same_characters_change_nothing_and_new_ones_move_only_the_layout_on()
    {
        using var host = Host.CreateHeadless();
        var label = UIFactory.CreateLabel(UIFactory.CreateCanvas().transform, "L", "12:00");
        host.Step();
        var (changes, texts) = (UISystem.Changes, UISystem.TextChanges);
        label.SetText("12:00");
        label.text = new string("12:00".AsSpan());
        Assert.Equal((changes, texts), (UISystem.Changes, UISystem.TextChanges));
        label.SetText("12:01");
        Assert.True(UISystem.TextChanges > texts);
        texts = UISystem.TextChanges;
        label.text = "12:01";
        label.text = "12:02";
        Assert.Equal(texts + 1, UISystem.TextChanges);
        // The characters alone decide no hit test: the pointer's answer stays while the rectangles do.
        Assert.Equal(changes, UISystem.Changes);
    }

    [Fact]
    public void The_measured_size_follows_characters_set_from_a_buffer()
    {
        using var host = Host.CreateHeadless();
        var label = UIFactory.CreateLabel(UIFactory.CreateCanvas().transform, "L", "ab");
        var two = label.preferredSize;
        label.SetText("abcd");
        var four = label.preferredSize;
        Assert.True(four.X > two.X);
        label.text = "ab";
        Assert.Equal(two, label.preferredSize);
        label.SetText("abcd");
        Assert.Equal(four, label.preferredSize);
    }

    [Fact]
    public void A_change_that_nothing_reads_allocates_nothing()
    {
        using var host = Host.CreateHeadless();
        var label = UIFactory.CreateLabel(UIFactory.CreateCanvas().transform, "L", "");
        Span<char> line = stackalloc char[16];
        "Session 00:00:00".CopyTo(line);
        label.SetText(line); // the label's own buffer, made once
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var s = 1; s < 60; s++)
        {
            // The seconds written in place, so nothing but the label is measured.
            line[14] = (char)('0' + s / 10);
            line[15] = (char)('0' + s % 10);
            label.SetText(line);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("Session 00:00:59", label.text);
        Assert.NotEqual(Vector2.Zero, label.preferredSize);
    }
}
