using System.Globalization;

namespace Pelacor.Animation;

/// <summary>
/// A tiny reader for one flat JSON object of keys and numbers or texts, enough for the host's
/// personality weights. Nested objects, arrays and texts holding "," or ":" are not supported:
/// they yield skipped or broken entries, never an error.
/// </summary>
public static class MiniJSON
{
    public static class Json
    {
        /// <summary>Key to value (a double, or a text); empty when the text is not one braced object.</summary>
        /// <exception cref="ArgumentNullException">When <paramref name="json"/> is null.</exception>
        public static Dictionary<string, object> Deserialize(string json)
        {
            ArgumentNullException.ThrowIfNull(json);
            var result = new Dictionary<string, object>(StringComparer.Ordinal);
            var text = json.Trim();
            if (!text.StartsWith('{') || !text.EndsWith('}') || text.Length < 2) return result;

            foreach (var piece in text[1..^1].Split(','))
            {
                var parts = piece.Split(':');
                if (parts.Length != 2) continue;
                var key = parts[0].Trim().Trim('"');
                var raw = parts[1].Trim();
                result[key] = double.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out var number)
                    ? number
                    : raw.Trim('"');
            }
            return result;
        }
    }
}
