namespace Gloam.Game.App;

/// <summary>JSON data files in the data folder, scene name/index conversion, and mirror rotation.</summary>
public static class MyUtility
{
    public const string ScenesFolder = SceneManager.ScenePathPrefix;
    public const string SceneExtension = SceneManager.SceneExtension;

    public static string DataFilePath(string fileName) => Path.Combine(Runtime.Current.DataPath, fileName + ".txt");

    /// <summary>
    /// Reads the record in <paramref name="fileName"/>. A missing file is created from
    /// <paramref name="template"/>, which is returned itself. A file that is not a valid record is
    /// moved aside (".corrupt"), reported, and treated as missing; one that cannot even be moved is
    /// left untouched and the template is returned without being written over it.
    /// </summary>
    public static T LoadJsonData<T>(string fileName, T template) where T : class, new() =>
        TryLoadJsonData(fileName, template, out _);

    /// <summary>As <see cref="LoadJsonData{T}"/>; <paramref name="isFallback"/> tells that the file was there but unusable.</summary>
    public static T TryLoadJsonData<T>(string fileName, T template, out bool isFallback) where T : class, new()
    {
        isFallback = false;
        var path = DataFilePath(fileName);
        if (File.Exists(path) || Directory.Exists(path))
        {
            try
            {
                return JsonRecord.Deserialize<T>(AtomicFile.ReadAllText(path));
            }
            catch (Exception ex) when (ex is JsonRecordException or IOException or UnauthorizedAccessException)
            {
                isFallback = true;
                var aside = AtomicFile.MoveAside(path);
                if (aside is null)
                {
                    Log.Error($"Data file '{fileName}' could not be read ({ex.Message}); using defaults, the file is left as it is.");
                    return template;
                }
                Log.Error($"Data file '{fileName}' could not be read ({ex.Message}); using defaults, the old file is kept as '{Path.GetFileName(aside)}'.");
            }
        }
        SaveJsonData(fileName, template);
        return template;
    }

    /// <summary>Writes the record as the whole content of the file, atomically; returns whether it was written.</summary>
    public static bool SaveJsonData(string fileName, object data) => SaveJsonBytes(fileName, JsonRecord.SerializeToUtf8(data, pretty: true));

    /// <summary>Writes an already serialised record (UTF-8); false (logged) when the write failed.</summary>
    public static bool SaveJsonBytes(string fileName, ReadOnlySpan<byte> utf8)
    {
        var path = DataFilePath(fileName);
        try
        {
            AtomicFile.WriteAllBytes(path, utf8);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Data file '{fileName}' could not be saved: {ex.Message}");
            return false;
        }
    }

    /// <summary>
    /// Writes several records (file name, UTF-8) as one change with one wait for the disk; false (logged)
    /// when it failed, and then none was written.
    /// </summary>
    public static bool SaveJsonBytesTogether(IReadOnlyList<KeyValuePair<string, byte[]>> files)
    {
        var paths = new KeyValuePair<string, byte[]>[files.Count];
        for (int i = 0; i < files.Count; i++) paths[i] = new(DataFilePath(files[i].Key), files[i].Value);
        try
        {
            Runtime.Current.SaveFiles.SaveTogether(paths);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Data files '{files[0].Key}' and {files.Count - 1} more could not be saved: {ex.Message}");
            return false;
        }
    }

    /// <summary>Deletes the file if it exists; a missing file is not an error.</summary>
    public static void DeleteDataFile(string fileName)
    {
        var path = DataFilePath(fileName);
        try
        {
            AtomicFile.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Data file '{fileName}' could not be deleted: {ex.Message}");
        }
    }

    /// <summary>Build index of the scene at "Assets/_Game/Scenes/" + name + ".scene", or -1.</summary>
    public static int GetSceneBuildIndexByName(string sceneName) =>
        // A scene name left out of content is no scene: -1, as for any name the list lacks.
        sceneName is null ? -1 : Runtime.Current.Scenes.GetBuildIndexByName(sceneName);

    /// <summary>
    /// The text between the last "/" and the last "." of the scene's path; "NULL" (with an error) when
    /// fewer than two characters stand between them or the index is outside the list.
    /// </summary>
    public static string GetSceneNameByIndex(int sceneBuildIndex)
    {
        var path = Runtime.Current.Scenes.GetPathByBuildIndex(sceneBuildIndex);
        var slash = path.LastIndexOf('/');
        var dot = path.LastIndexOf('.');
        if (slash < 0 || dot - 1 <= slash + 1)
        {
            Log.Error("Scene path:'" + path + "' is invalid.");
            return "NULL";
        }
        return path.Substring(slash + 1, dot - slash - 1);
    }

    /// <summary>The mirror image of an orientation across the plane through the origin with unit normal <paramref name="normal"/>.</summary>
    public static Quaternion ReflectRotation(Quaternion source, Vector3 normal)
    {
        var f = Vector3.Transform(Vec.Forward, source);
        var u = Vector3.Transform(Vec.Up, source);
        f -= 2f * Vector3.Dot(normal, f) * normal;
        u -= 2f * Vector3.Dot(normal, u) * normal;
        return Rotation.LookRotation(f, u);
    }
}
