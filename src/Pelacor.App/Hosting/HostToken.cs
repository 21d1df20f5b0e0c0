using System.Security.Cryptography;
using System.Text;

namespace Pelacor.App.Hosting;

/// <summary>
/// The secret a WebSocket host must present. Compared in constant time over hashes, so neither
/// the contents nor the length of the real token leak through timing. Never logged.
/// </summary>
public sealed class HostToken
{
    public const string EnvironmentVariable = "PELACOR_HOST_TOKEN";

    private readonly byte[] _hash;

    public HostToken(string token)
    {
        if (string.IsNullOrWhiteSpace(token)) throw new ArgumentException("The host token is empty.", nameof(token));
        _hash = SHA256.HashData(Encoding.UTF8.GetBytes(token));
    }

    public bool Matches(string? presented)
    {
        var other = SHA256.HashData(Encoding.UTF8.GetBytes(presented ?? string.Empty));
        return CryptographicOperations.FixedTimeEquals(_hash, other) && presented is not null;
    }

    /// <summary>
    /// The token from a file (surrounding white space removed), else from the environment.
    /// Null with <paramref name="error"/> set when neither gives a usable token.
    /// </summary>
    public static HostToken? Load(string? tokenFile, Func<string, string?> environment, out string error, out string? warning)
    {
        error = string.Empty;
        warning = null;
        if (tokenFile is not null)
        {
            string text;
            try { text = File.ReadAllText(tokenFile); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error = $"cannot read the token file {tokenFile}: {e.Message}";
                return null;
            }
            text = text.Trim();
            if (text.Length == 0)
            {
                error = $"the token file {tokenFile} is empty";
                return null;
            }
            if (!OperatingSystem.IsWindows())
            {
                var mode = File.GetUnixFileMode(tokenFile);
                if ((mode & (UnixFileMode.GroupRead | UnixFileMode.OtherRead)) != 0)
                    warning = $"the token file {tokenFile} can be read by other users";
            }
            return new HostToken(text);
        }
        var fromEnv = environment(EnvironmentVariable)?.Trim();
        if (!string.IsNullOrEmpty(fromEnv)) return new HostToken(fromEnv);
        error = $"the WebSocket host channel needs a token: give --token-file FILE or set {EnvironmentVariable}";
        return null;
    }
}
