namespace VexGT.App;

/// <summary>Checks, before a run starts, that the files it will write at the end can be written.</summary>
public static class OutputPaths
{
    /// <summary>Null when <paramref name="path"/> can be written; otherwise why not. Missing folders are created.</summary>
    public static string? Problem(string option, string path, string? extension = null)
    {
        if (string.IsNullOrWhiteSpace(path)) return $"{option}: the file name is empty.";
        if (extension != null && !string.Equals(Path.GetExtension(path), extension, StringComparison.OrdinalIgnoreCase))
            return $"{option} {path}: the file name must end in {extension}.";
        try
        {
            var full = Path.GetFullPath(path);
            if (Directory.Exists(full)) return $"{option} {path}: that is a folder, not a file.";
            var dir = Path.GetDirectoryName(full);
            for (var up = dir; !string.IsNullOrEmpty(up); up = Path.GetDirectoryName(up))
                if (File.Exists(up)) return $"{option} {path}: {up} is a file, not a folder.";
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Opening for writing is the only test every file system answers truthfully (read-only mounts,
            // /proc, permissions); a file made for the test is removed again.
            bool existed = File.Exists(full);
            using (new FileStream(full, existed ? FileMode.Open : FileMode.CreateNew, FileAccess.Write, FileShare.ReadWrite)) { }
            if (!existed) File.Delete(full);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"{option} {path}: cannot be written ({e.Message}).";
        }
    }
}
