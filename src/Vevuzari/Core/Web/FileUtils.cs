using System.Globalization;
using VTCore.Debugging;

namespace VTCore.Web;

/// <summary>Whole-file text reads and writes.</summary>
public static class FileUtils
{
    /// <summary>The file's text; the name with ".txt" is tried when the bare name is missing; "" when neither exists.</summary>
    public static string ReadTextFile(string sFileName)
    {
        string? path = File.Exists(sFileName) ? sFileName : File.Exists(sFileName + ".txt") ? sFileName + ".txt" : null;
        if (path == null)
        {
            Debugger.Error("Could not find file '" + sFileName + "'.");
            return "";
        }
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debugger.Warning("Something went wrong with read.  " + e.Message, (int)SharedSystems.Systems.CORE);
            return "";
        }
    }

    /// <summary>
    /// Writes the text as the file <paramref name="sFileName"/> inside <paramref name="sFilePath"/>, replacing an older one.
    /// The name must be a plain file name: one that would lead out of the folder is refused (false).
    /// </summary>
    public static bool CreateWriteTextFile(string sFilePath, string sFileName, string sTextContents)
    {
        if (string.IsNullOrEmpty(sFileName) || Path.GetFileName(sFileName) != sFileName || sFileName is "." or "..")
        {
            Debugger.Error("CreateWriteTextFile() refused the file name '" + sFileName + "': not a plain file name");
            return false;
        }
        try
        {
            Directory.CreateDirectory(sFilePath);
            string path = Path.Combine(sFilePath, sFileName);
            if (File.Exists(path)) File.Delete(path);
            File.WriteAllText(path, sTextContents ?? "");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Debugger.Error("CreateWriteTextFile() could not write '" + sFileName + "': " + e.Message);
            return false;
        }
    }

    public static bool CreateWriteTextFile(string sFilePath, string sFileName, long value) =>
        CreateWriteTextFile(sFilePath, sFileName, value.ToString(CultureInfo.InvariantCulture));
}
