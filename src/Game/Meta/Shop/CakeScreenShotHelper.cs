using System.Collections;
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Rendering;
using Merivane.Engine.UI;
using Merivane.Game.Meta.Save;
using VTCore.Utils;

namespace Merivane.Game.Meta.Shop;

/// <summary>
/// Photographs finished free-bake cakes: a camera that sees only the cake layer renders the cake where it stands,
/// the picture is written as a numbered PNG in the data folder, and a record of it (file, time, stars, shelf) is
/// kept in the save bucket. The records are the cakes on display; their pictures are decoded once and shared by
/// everything that shows them.
/// </summary>
public class CakeScreenShotHelper : MonoSingleton<CakeScreenShotHelper>
{
    public const string FILE_FORMAT = ".png";
    public const string CAKE_LAYER = "Cake";
    public const float FIELD_OF_VIEW = 80f;
    public const float CAMERA_DEPTH = -1f;
    public const int RENDER_DEPTH_BITS = 24;

    /// <summary>Far more than a photo of this game can take; a bigger file is not read.</summary>
    public const long MAX_PHOTO_BYTES = 4L << 20;

    /// <summary>One photo record. The picture is filled only in copies made for display.</summary>
    [Serializable]
    public class CakeScreenshotConfig
    {
        public string fileName = "";
        public long timestamp;
        public int numOfStars;
        [NonSerialized] public Sprite? sprite;
        public long lastCollectedTimestamp;
        public int shelfIndex = -1;

        public CakeScreenshotConfig Copy() => (CakeScreenshotConfig)MemberwiseClone();
    }

    sealed class Picture
    {
        public long timestamp;
        public Texture2D? texture;
        public Sprite? sprite;
    }

    [SerializeField] int m_width = 512;
    [SerializeField] int m_height = 512;
    [SerializeField] Color m_clearColour = new(0f, 0f, 0f, 0f);

    int m_starCount;
    List<CakeScreenshotConfig> m_screenShotConfigs = new();
    Action? m_screenShotTaken;
    readonly Dictionary<string, Picture> m_pictures = new(StringComparer.Ordinal);

    public int Width { get => m_width; set => m_width = value; }
    public int Height { get => m_height; set => m_height = value; }
    public Color ClearColour { get => m_clearColour; set => m_clearColour = value; }

    /// <summary>Pictures currently decoded and held for display.</summary>
    public int LoadedPictureCount => m_pictures.Count;

    protected override void Init() => m_screenShotConfigs = LoadList();

    protected override void OnDestroy()
    {
        ReleasePictures();
        base.OnDestroy();
    }

    /// <summary>Lets go of every decoded picture; the next display read decodes them again.</summary>
    internal void ReleasePictures()
    {
        foreach (var name in m_pictures.Keys.ToArray()) DropPicture(name);
    }

    static readonly System.Text.RegularExpressions.Regex s_emptyList = new(@"^\s*\{\s*""savedList""\s*:\s*\[\s*\]\s*\}\s*$");

    static List<CakeScreenshotConfig> LoadList()
    {
        var bucket = GameSaves.Gameplay();
        if (bucket == null) return new List<CakeScreenshotConfig>();
        var list = bucket.GetList<CakeScreenshotConfig>(BucketGameplay.SCREEN_SHOTS);
        list.RemoveAll(r => r == null);
        foreach (var record in list) record.fileName ??= "";
        string stored = bucket.GetString(BucketGameplay.SCREEN_SHOTS, "") ?? "";
        if (list.Count == 0 && stored.Length > 0 && !s_emptyList.IsMatch(stored))
            Log.Warning("Cake photos: the saved photo list could not be read; the shelves start empty");
        return list;
    }

    static long Now() => TimeUtils.GetEpochTimeMills();

    static long BakeDisplayTime() => GameSaves.GameSettings()?.gameplaySettings?.bakeDisplayTime ?? 0L;

    // ---- taking a photo ---------------------------------------------------------------------------------

    /// <summary>Photographs the cake at the end of this frame from <paramref name="position"/>, for the shelf <paramref name="index"/>.</summary>
    public void TakeScreenShot(int stars, Vector3 position, int index, Action callBack)
    {
        m_starCount = stars;
        m_screenShotTaken = callBack;
        StartCoroutine(CaptureAtEndOfFrame(position, index));
    }

    IEnumerator CaptureAtEndOfFrame(Vector3 position, int index)
    {
        yield return new WaitForEndOfFrame();
        Capture(position, index);
    }

    /// <summary>
    /// Renders the cake layer, writes the next numbered file and records it for the shelf. A photo that cannot be
    /// made or written is logged and leaves no record; the callback runs either way.
    /// </summary>
    public void Capture(Vector3 position, int index)
    {
        var callback = m_screenShotTaken;
        m_screenShotTaken = null;
        try
        {
            byte[]? png = Render(position);
            int number = NextPhotoNumber();
            string fileName = number.ToString(System.Globalization.CultureInfo.InvariantCulture) + FILE_FORMAT;
            if (png != null && Write(fileName, png)) Record(fileName, index);
        }
        catch (Exception e)
        {
            Log.Exception(e, "cake photo");
        }
        finally
        {
            callback?.Invoke();
        }
    }

    byte[]? Render(Vector3 position)
    {
        Transform.Position = position;
        var camera = GameObject.AddComponent<Camera>();
        Texture2D? photo = null;
        try
        {
            camera.ClearFlags = CameraClearFlags.SolidColor;
            camera.ClearColor = m_clearColour;
            camera.Depth = CAMERA_DEPTH;
            camera.FieldOfView = FIELD_OF_VIEW;
            int layer = LayerMask.NameToLayer(CAKE_LAYER);
            camera.CullingMask = layer >= 0 ? 1 << layer : 0;
            var target = new RenderTexture(m_width, m_height, RENDER_DEPTH_BITS) { Name = "Cake Photo" };
            try
            {
                camera.TargetTexture = target;
                camera.Render();
                RenderTexture.Active = target;
                photo = new Texture2D(m_width, m_height, TextureFormat.RGBA32, false) { Name = "Cake Photo" };
                photo.ReadPixels(new Rect(0, 0, m_width, m_height), 0, 0);
                photo.Apply();
            }
            finally
            {
                RenderTexture.Active = null;
                camera.TargetTexture = null;
                Destroy(target);
            }
            return photo.EncodeToPNG();
        }
        finally
        {
            if (photo != null) Destroy(photo);
            DestroyImmediate(camera);
        }
    }

    /// <summary>The last number + 1, back to 0 past the number of display shelves: 0, 1, ... 8, 0, ...</summary>
    static int NextPhotoNumber()
    {
        var bucket = GameSaves.Gameplay();
        int number = (bucket?.GetInt(BucketGameplay.SCREEN_SHOT_INDEX, -1) ?? -1) + 1;
        if (number > ShelfManager.DISPLAY_SHELVES || number < 0) number = 0;
        bucket?.SetInt(BucketGameplay.SCREEN_SHOT_INDEX, number);
        return number;
    }

    static bool Write(string fileName, byte[] png)
    {
        string path = GetScreenShotLocation() + fileName;
        string temporary = path + ".part";
        try
        {
            File.WriteAllBytes(temporary, png);
            File.Move(temporary, path, true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Cake photos: could not write " + fileName + " (" + e.Message + "); the cake is not put on display");
            try { File.Delete(temporary); } catch (Exception) { }
            return false;
        }
    }

    // One record per shelf and per file: the new photo replaces whatever stood on its shelf or had its file.
    void Record(string fileName, int index)
    {
        for (int i = m_screenShotConfigs.Count - 1; i >= 0; i--)
        {
            var old = m_screenShotConfigs[i];
            if (old.shelfIndex != index && old.fileName != fileName) continue;
            m_screenShotConfigs.RemoveAt(i);
            DropPicture(old.fileName);
        }
        DropPicture(fileName);
        m_screenShotConfigs.Add(new CakeScreenshotConfig
        {
            fileName = fileName,
            timestamp = Now(),
            numOfStars = m_starCount,
            lastCollectedTimestamp = 0,
            shelfIndex = index,
        });
        SaveScreenshotList();
    }

    // ---- the records --------------------------------------------------------------------------------------

    /// <summary>
    /// Copies of the records in stored order. With pictures: expired records are removed first, and only records
    /// whose file can be read and decoded are returned, each with its picture.
    /// </summary>
    public List<CakeScreenshotConfig> GetScreenShotData(bool includeSprite)
    {
        if (!includeSprite) return m_screenShotConfigs.Select(r => r.Copy()).ToList();
        CheckToRemoveScreenshots();
        var result = new List<CakeScreenshotConfig>();
        foreach (var record in m_screenShotConfigs)
        {
            var sprite = LoadPicture(record);
            if (sprite == null) continue;
            var copy = record.Copy();
            copy.sprite = sprite;
            result.Add(copy);
        }
        foreach (var name in m_pictures.Keys.ToArray())
            if (!m_screenShotConfigs.Any(r => r.fileName == name)) DropPicture(name);
        return result;
    }

    /// <summary>Removes the records whose display time is over.</summary>
    public void CheckToRemoveScreenshots()
    {
        long now = Now();
        long display = BakeDisplayTime();
        bool removed = false;
        for (int i = m_screenShotConfigs.Count - 1; i >= 0; i--)
        {
            var record = m_screenShotConfigs[i];
            if (record.timestamp + display > now) continue;
            m_screenShotConfigs.RemoveAt(i);
            DropPicture(record.fileName);
            removed = true;
        }
        if (removed) SaveScreenshotList();
    }

    /// <summary>Removes every record of the file; the file stays until its number is used again.</summary>
    public void RemoveScreenShot(string fileName)
    {
        for (int i = m_screenShotConfigs.Count - 1; i >= 0; i--)
            if (m_screenShotConfigs[i].fileName == fileName) m_screenShotConfigs.RemoveAt(i);
        DropPicture(fileName);
        SaveScreenshotList();
    }

    /// <summary>Every record counts as collected now.</summary>
    public void Collect()
    {
        long now = Now();
        foreach (var record in m_screenShotConfigs) record.lastCollectedTimestamp = now;
        SaveScreenshotList();
    }

    public void SaveScreenshotList() => GameSaves.Gameplay()?.SetList(BucketGameplay.SCREEN_SHOTS, m_screenShotConfigs);

    public static string GetScreenShotLocation() => Application.DataPath + "/";

    /// <summary>
    /// The path of a record's file inside the photo folder: only the name part counts, and a name that is empty or
    /// leads out of the folder gives none.
    /// </summary>
    public static string? PhotoPath(string? fileName)
    {
        string name = Path.GetFileName(fileName ?? "");
        if (name.Length == 0 || name == "." || name == ".." || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0) return null;
        string folder = Path.GetFullPath(GetScreenShotLocation());
        string path = Path.GetFullPath(Path.Combine(folder, name));
        return string.Equals(Path.GetDirectoryName(path), Path.TrimEndingDirectorySeparator(folder), StringComparison.Ordinal) ? path : null;
    }

    // ---- pictures -------------------------------------------------------------------------------------------

    // Decoded once per file and time; a changed time means a new picture in the file.
    Sprite? LoadPicture(CakeScreenshotConfig record)
    {
        if (m_pictures.TryGetValue(record.fileName, out var held) && held.timestamp == record.timestamp && held.sprite != null && held.sprite.IsAlive)
            return held.sprite;
        DropPicture(record.fileName);
        string? path = PhotoPath(record.fileName);
        if (path == null)
        {
            Log.Warning("Cake photos: a record names no file inside the photo folder; it is not shown");
            return null;
        }
        var status = BoundedFile.TryReadAllBytes(path, MAX_PHOTO_BYTES, out var bytes, out string problem);
        if (status == BoundedReadStatus.Missing) return null;
        if (status != BoundedReadStatus.Read)
        {
            Log.Warning("Cake photos: " + Path.GetFileName(path) + " cannot be shown: " + problem);
            return null;
        }
        var texture = new Texture2D(1, 1) { Name = Path.GetFileNameWithoutExtension(path) };
        if (!texture.LoadImage(bytes))
        {
            Destroy(texture);
            Log.Warning("Cake photos: " + Path.GetFileName(path) + " is not a picture; it is not shown");
            return null;
        }
        var sprite = Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));
        m_pictures[record.fileName] = new Picture { timestamp = record.timestamp, texture = texture, sprite = sprite };
        return sprite;
    }

    void DropPicture(string fileName)
    {
        if (!m_pictures.Remove(fileName, out var picture)) return;
        if (picture.sprite != null) Destroy(picture.sprite);
        if (picture.texture != null) Destroy(picture.texture);
    }
}
