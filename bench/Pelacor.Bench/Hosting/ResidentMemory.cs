using System.Globalization;

namespace Pelacor.Bench.Hosting;

/// <summary>Resident memory of another process, as the kernel counts it; null once the process is gone.</summary>
public static class ResidentMemory
{
    public static long? Of(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
        }
        catch (IOException) { }
        return null;
    }
}
