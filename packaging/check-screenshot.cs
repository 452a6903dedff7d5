// Checks that a screenshot of the game is a picture of the game, not an empty window:
// `dotnet run packaging/check-screenshot.cs -- FILE.png WIDTH HEIGHT`. Exit 0 when it is.
using System.Buffers.Binary;
using System.IO.Compression;

// Exit 2 means a wrong call and 1 a picture that failed a check, so a script can tell them apart.
if (args.Length != 3 || !int.TryParse(args[1], out var wantWidth) || !int.TryParse(args[2], out var wantHeight))
{
    Console.Error.WriteLine("usage: check-screenshot FILE.png WIDTH HEIGHT");
    return 2;
}
var png = File.ReadAllBytes(args[0]);
int width = 0, height = 0, colourType = 0;
var packed = new MemoryStream();
// Chunks begin after the 8-byte PNG signature. Each has a 4-byte length, a 4-byte type, its data
// and a 4-byte checksum, hence the step of 12 + length.
for (var at = 8; at + 12 <= png.Length;)
{
    var length = (int)BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at));
    var type = System.Text.Encoding.ASCII.GetString(png, at + 4, 4);
    var data = png.AsSpan(at + 8, length);
    if (type == "IHDR")
    {
        width = (int)BinaryPrimitives.ReadUInt32BigEndian(data);
        height = (int)BinaryPrimitives.ReadUInt32BigEndian(data[4..]);
        if (data[8] != 8) return Fail($"{data[8]}-bit samples are not expected");
        colourType = data[9];
    }
    // The IDAT chunks are pieces of one zlib stream, so they are joined before inflating.
    if (type == "IDAT") packed.Write(data);
    at += 12 + length;
}
if ((width, height) != (wantWidth, wantHeight)) return Fail($"the picture is {width} x {height}, not {wantWidth} x {wantHeight}");
// Type 2 is RGB and 6 is RGBA. With 8-bit samples, channels is also the number of bytes per pixel,
// which the filters below rely on.
var channels = colourType switch { 2 => 3, 6 => 4, _ => 0 };
if (channels == 0) return Fail($"colour type {colourType} is not expected");

packed.Position = 0;
using var inflate = new ZLibStream(packed, CompressionMode.Decompress);
var stride = width * channels;
// Starts as zeros, which is what PNG filters take as the row above the first.
var previous = new byte[stride];
var row = new byte[stride];
var colours = new HashSet<int>();
long dark = 0;
for (var y = 0; y < height; y++)
{
    var filter = inflate.ReadByte();
    inflate.ReadExactly(row);
    for (var i = 0; i < stride; i++)
    {
        // Left, above and upper left, all already decoded. The sum wraps at 256: a stored 250 with
        // a left neighbour of 10 gives 4.
        int a = i >= channels ? row[i - channels] : 0, b = previous[i], c = i >= channels ? previous[i - channels] : 0;
        row[i] += filter switch
        {
            1 => (byte)a,
            2 => (byte)b,
            3 => (byte)((a + b) / 2),
            4 => Paeth(a, b, c),
            _ => 0,
        };
    }
    for (var x = 0; x < width; x++)
    {
        int r = row[x * channels], g = row[x * channels + 1], bl = row[x * channels + 2];
        colours.Add((r << 16) | (g << 8) | bl);
        // (9, 10, 10) sums to 29 and counts as dark; (10, 10, 10) does not.
        if (r + g + bl < 30) dark++;
    }
    (previous, row) = (row, previous);
}
var darkShare = dark / (double)(width * height);
Console.WriteLine($"check-screenshot: {width} x {height}, {colours.Count} colours, {darkShare:P0} near black");
if (colours.Count < 200) return Fail("too few colours for the game's picture");
if (darkShare > 0.5) return Fail("most of the picture is black");
return 0;

// Picks the neighbour closest to a + b - c, ties going to a, then b. For 10, 20, 15 the estimate
// is 15, so c wins.
static byte Paeth(int a, int b, int c)
{
    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
    return (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
}

static int Fail(string why)
{
    Console.Error.WriteLine($"check-screenshot: {why}");
    return 1;
}
