using System.Text.RegularExpressions;
using Merivane.Engine;
using Merivane.Platform.Device;

namespace VTCore.Device;

// The lower-case names are those the SDK's callers use.
// Named after the operating system's table.
#pragma warning disable CS8981, IDE1006

/// <summary>The operating system's memory table ("/proc/meminfo"), read into MB figures.</summary>
public static partial class meminfo
{
    /// <summary>Memory figures in MB; the last three are never filled.</summary>
    public struct minf
    {
        public int memtotal;
        public int memfree;
        public int memavailable;
        public int swaptotal;
        public int swapfree;
        public int memcache;
        public int active;
        public int inactive;
        public int swapcached;
        public int memLoad;
        public int memused;
        public int memwired;
    }

    public static minf minfo;

    static meminfo() => StaticReset.Register(() => minfo = default);

    [GeneratedRegex(@"\d+")]
    private static partial Regex Number();

    /// <summary>Reads the table afresh; false, with every figure 0, where there is none.</summary>
    public static bool getMemInfo()
    {
        minfo = default;
        string? text = DevicePlugins.Current.ReadMemInfo();
        if (text == null) return false;
        minfo = Parse(text);
        return true;
    }

    /// <summary>Each line lower-cased without blanks; its first number in kB, divided down to MB, goes to the figure the line names.</summary>
    public static minf Parse(string text)
    {
        var result = new minf();
        foreach (string raw in text.Split('\n'))
        {
            string line = raw.ToLowerInvariant().Replace(" ", "").Replace("\t", "");
            var match = Number().Match(line);
            if (!match.Success) continue;
            int mb = long.TryParse(match.Value, out long kb) ? (int)Math.Min(kb / 1024, int.MaxValue) : 0;
            if (line.Contains("memtotal")) result.memtotal = mb;
            else if (line.Contains("memfree")) result.memfree = mb;
            else if (line.Contains("memavailable")) result.memavailable = mb;
            else if (line.Contains("swapcached")) result.swapcached = mb;
            else if (line.Contains("cached")) result.memcache = mb;
            else if (line.Contains("inactive")) { if (!line.Contains('(')) result.inactive = mb; }
            else if (line.Contains("active")) { if (!line.Contains('(')) result.active = mb; }
            else if (line.Contains("swaptotal")) result.swaptotal = mb;
            else if (line.Contains("swapfree")) result.swapfree = mb;
        }
        return result;
    }

    /// <summary>Asks the runtime to collect garbage (the developer pages use it).</summary>
    public static void gc_Collect() => GC.Collect();
}

#pragma warning restore CS8981

/// <summary>Disk and memory figures in MB.</summary>
public static class MemoryInfoUtils
{
    const long BytesPerMB = 1024 * 1024;

    /// <summary>Free space of the storage that holds the data folder, in MB; 0 when the platform cannot tell.</summary>
    public static int GetAvailableDiskSpace() => ToMB(Disk()?.FreeBytes ?? 0);

    public static int GetTotalDiskSpace() => ToMB(Disk()?.TotalBytes ?? 0);

    public static int GetOccupiedDiskSpace() => Disk() is { } d ? ToMB(d.TotalBytes - d.FreeBytes) : 0;

    /// <summary>Free plus cached memory in MB from a fresh read of the memory table; 0 without one.</summary>
    public static int GetAvailableRAMSpace()
    {
        if (!meminfo.getMemInfo()) return 0;
        return meminfo.minfo.memfree + meminfo.minfo.memcache;
    }

    static DiskSpace? Disk() => DevicePlugins.Current.GetDiskSpace(Application.DataPath);

    static int ToMB(long bytes) => bytes <= 0 ? 0 : (int)Math.Min(bytes / BytesPerMB, int.MaxValue);
}
