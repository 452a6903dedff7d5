using Raylib_cs;
using Tumbleforth.Engine.Logging;

namespace Tumbleforth.Desktop.Rendering;

/// <summary>
/// With <c>TUMBLEFORTH_CHECK_REDRAW=1</c> every frame that keeps part of the last picture is also
/// drawn whole into a second target and the two are compared; the count of frames that differ is
/// logged at the end ("redraw check: ..."). It reads both pictures back every frame, so it is for
/// tests and for looking into a wrong picture only.
/// The two must match within <see cref="Steps"/> steps of each colour: llvmpipe's rounding of a
/// quad's colours can differ by one between two places a whole number of pixels apart (moved
/// pixels were drawn at the earlier place) and between a quad drawn whole and one cut by a narrow
/// clip, once for each see-through quad over a pixel. A missing or misplaced quad differs by far more.
/// </summary>
internal sealed unsafe class RedrawCheck : IDisposable
{
    public const string Variable = "TUMBLEFORTH_CHECK_REDRAW";

    public FrameTarget Target { get; } = new();
    public int Compared { get; private set; }
    public int Differed { get; private set; }

    /// <summary>How far a colour may be off: a step for each of two see-through quads over a pixel.</summary>
    public const int Steps = 2;

    /// <summary>Frames that came out within <see cref="Steps"/> of each colour of the whole frame, not the same.</summary>
    public int WithinSteps { get; private set; }

    public static RedrawCheck? FromEnvironment() => Environment.GetEnvironmentVariable(Variable) == "1" ? new RedrawCheck() : null;

    public void Compare(FrameTarget kept)
    {
        var a = kept.Read();
        var b = Target.Read();
        try
        {
            Compared++;
            var bytes = a.Width * a.Height * 4;
            var pa = (byte*)a.Data;
            var pb = (byte*)b.Data;
            var wrong = 0;
            var near = 0;
            var first = -1;
            var largest = 0;
            for (var i = 0; i < bytes; i += 4)
            {
                if (*(uint*)(pa + i) == *(uint*)(pb + i)) continue;
                var off = Off(pa + i, pb + i);
                if (off <= Steps) { near++; continue; }
                if (first < 0) first = i / 4;
                largest = Math.Max(largest, off);
                wrong++;
            }
            if (wrong == 0)
            {
                if (near > 0) WithinSteps++;
                return;
            }
            Differed++;
            if (Differed <= 5)
                Log.Warning($"redraw check: frame {Compared} kept {wrong} wrong pixels, the first at x {first % a.Width}, y {first / a.Width} from the top, off by up to {largest}");
        }
        finally
        {
            Raylib.UnloadImage(a);
            Raylib.UnloadImage(b);
        }
    }

    private static int Off(byte* a, byte* b) =>
        Math.Max(Math.Max(Math.Abs(a[0] - b[0]), Math.Abs(a[1] - b[1])), Math.Max(Math.Abs(a[2] - b[2]), Math.Abs(a[3] - b[3])));

    public void Dispose()
    {
        Log.Info($"redraw check: {Compared} frames drawn in part, {Differed} differed from the whole frame by more than {Steps} steps of a colour ({WithinSteps} within {Steps})");
        Target.Dispose();
    }
}
