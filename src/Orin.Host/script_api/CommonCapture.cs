using Orin.Engine;

namespace Orin.Host;

/// <summary>Renders a camera once into its own target and saves what it drew as a PNG file.</summary>
public static class CommonCapture
{
    public const string SavedMessage = "截屏了一张照片: {0}";

    /// <summary>Renders <paramref name="camera"/> into a <paramref name="width"/>×<paramref name="height"/>
    /// target, saves the camera's part of it under the per-user data directory as <paramref name="fileName"/>
    /// (replacing any file there) and returns the file's path. The name must stay inside that directory.</summary>
    public static string Capture(Camera? camera, int width, int height, TextureFormat format, string fileName)
    {
        if (camera is null || camera == null) throw new ArgumentException("a camera is needed, got none");
        string path = PathInUserData(fileName);
        RefuseFolderOutside(path, fileName);
        // The part of the rectangle inside the picture: a camera draws nothing outside it.
        (float left, float across) = Normalised(camera.rect.x, camera.rect.width);
        (float bottom, float up) = Normalised(camera.rect.y, camera.rect.height);
        int w = (int)(across * width), h = (int)(up * height);
        if (w <= 0 || h <= 0)
        {
            throw new ArgumentException($"the camera's part of a {width}×{height} picture is {w}×{h}: nothing to save");
        }

        var target = new RenderTexture(width, height, 0);
        RenderTexture? previousTarget = camera.targetTexture;
        RenderTexture? previousActive = RenderTexture.active;
        Texture2D picture;
        try
        {
            camera.targetTexture = target;
            camera.Render();
            RenderTexture.active = camera.targetTexture;
            picture = new Texture2D(w, h, format, false);
            // Targets keep rows bottom first on every platform, so the camera's part starts at its own
            // viewport corner; reading from the top would save rows the camera never drew.
            int x = (int)(left * width), y = (int)(bottom * height);
            picture.ReadPixels(new Rect(x, y, w, h), 0, 0);
            picture.Apply();
        }
        finally
        {
            // A camera that drew into a texture of its own before goes on doing so.
            camera.targetTexture = previousTarget;
            RenderTexture.active = previousActive;
            target.Release();
            EngineObject.DestroyImmediate(target);
        }

        byte[] png = picture.EncodeToPNG();
        EngineObject.DestroyImmediate(picture);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        // Renamed into place: a link of that name is replaced, not written through.
        AtomicFile.Write(path, png);
        Log.Info(string.Format(SavedMessage, path));
        return path;
    }

    // One side of the viewport rectangle cut to 0 to 1; a side already inside keeps its own size.
    private static (float Start, float Size) Normalised(float start, float size)
    {
        float from = Mathf.Clamp01(start), to = Mathf.Clamp01(start + size);
        return from == start && to == start + size ? (start, size) : (from, to - from);
    }

    /// <summary>A folder on the way that is a link leading out of the per-user data directory is refused:
    /// the real folder, all links followed, must be the directory's own real path or below it.</summary>
    private static void RefuseFolderOutside(string path, string fileName)
    {
        string root = RealPath(Path.GetFullPath(Application.persistentDataPath));
        string folder = RealPath(Path.GetDirectoryName(Path.GetFullPath(path))!);
        if (folder != root && !folder.StartsWith(root.TrimEnd('/') + "/", StringComparison.Ordinal))
        {
            throw new ArgumentException($"the file name must stay inside the per-user data directory, but the folder of '{fileName}' leads to {folder}");
        }
    }

    /// <summary>The path with every link among its existing parts followed; the parts that do not exist yet are kept.</summary>
    internal static string RealPath(string fullPath, int depth = 0)
    {
        if (depth > 40) throw new ArgumentException("too many links on the way to " + fullPath);
        string current = Path.GetPathRoot(fullPath)!;
        string[] parts = fullPath[current.Length..].Split('/', StringSplitOptions.RemoveEmptyEntries);
        for (int i = 0; i < parts.Length; i++)
        {
            string next = Path.Combine(current, parts[i]);
            var info = new DirectoryInfo(next);
            if (info.LinkTarget is not null)
            {
                string target = Path.GetFullPath(info.LinkTarget, current);
                next = RealPath(target, depth + 1);
            }
            else if (!info.Exists)
            {
                return Path.Combine([next, .. parts[(i + 1)..]]);
            }
            current = next;
        }
        return current;
    }

    /// <summary>The per-user data directory, "/" and the name; a name that is empty, rooted or has a ".."
    /// part would leave the directory and is refused.</summary>
    public static string PathInUserData(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        if (fileName.Length == 0 || fileName.Contains('\0'))
        {
            throw new ArgumentException("the file name must not be empty or hold a NUL character");
        }
        string[] parts = fileName.Split('/', '\\');
        if (Path.IsPathRooted(fileName) || parts.Contains(".."))
        {
            throw new ArgumentException($"the file name must be a relative name inside the per-user data directory, without '..' parts, got '{fileName}'");
        }
        if (parts[^1].Length == 0 || parts[^1] == ".")
        {
            throw new ArgumentException($"the file name must name a file, got '{fileName}'");
        }
        return Application.persistentDataPath + "/" + fileName;
    }
}
