/*
 * Checks the bytes Utf8Scratch.Get returns for short, non-ASCII, empty and long text, and that a
 * warmed-up instance converts new values without allocating.
 */
using System.Text;
using Trailhaul.Desktop.Ui;

namespace Trailhaul.Desktop.Tests;

public class Utf8ScratchTests
{
    [Fact]
    public void EachTextComesOutZeroTerminatedAndANewValueAllocatesNothing()
    {
        var scratch = new Utf8Scratch();
        foreach (string text in (string[])["42", "Größe – 100 km/h", "", "7"])
        {
            byte[] bytes = scratch.Get(text);
            // The first zero byte marks the end; for the empty text it is at index 0.
            int end = Array.IndexOf(bytes, (byte)0);
            Assert.Equal(text, Encoding.UTF8.GetString(bytes, 0, end));
        }
        // a speed readout shows a value it never showed before: still no allocation
        string[] readouts = [.. Enumerable.Range(0, 200).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture))];
        // The strings exist and one call has run before measuring, so their cost is not counted.
        scratch.Get(readouts[0]);
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (string r in readouts) scratch.Get(r);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        string longer = new('x', 5000);
        Assert.Equal(longer, Encoding.UTF8.GetString(scratch.Get(longer), 0, longer.Length));
    }
}
