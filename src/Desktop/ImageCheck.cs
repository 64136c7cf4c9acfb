using Raylib_cs;

namespace Desktop;

/// <summary>
/// Host tool for CI (<c>--check-image FILE</c>): loads a picture without opening a window and reports
/// how many distinct colours it has. A picture of one colour (or none) is blank.
/// </summary>
public static unsafe class ImageCheck
{
    /// <summary>0 when the picture has at least two colours; 1 when it is blank or cannot be read.</summary>
    public static int Run(string path)
    {
        if (!File.Exists(path))
        {
            Console.Error.WriteLine($"[error] check-image: {path} does not exist.");
            return 1;
        }
        Image image = Raylib.LoadImage(path);
        if (image.Data == null || image.Width <= 0 || image.Height <= 0)
        {
            Console.Error.WriteLine($"[error] check-image: {path} is not a readable image.");
            return 1;
        }
        int distinct;
        try
        {
            Color* pixels = Raylib.LoadImageColors(image);
            try { distinct = CountColours(pixels, image.Width * image.Height); }
            finally { Raylib.UnloadImageColors(pixels); }
        }
        finally { Raylib.UnloadImage(image); }

        Console.Out.WriteLine($"check-image: {path}: {image.Width}x{image.Height} pixels, distinct colours: {distinct}.");
        if (distinct > 1) return 0;
        Console.Error.WriteLine($"[error] check-image: {path} is blank (one colour).");
        return 1;
    }

    static int CountColours(Color* pixels, int count)
    {
        var seen = new HashSet<uint>();
        for (int i = 0; i < count; i++)
        {
            Color c = pixels[i];
            seen.Add((uint)(c.R | c.G << 8 | c.B << 16 | c.A << 24));
        }
        return seen.Count;
    }
}
