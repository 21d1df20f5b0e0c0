using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Pelacor.Engine;

/// <summary>
/// Gives an FBX face, whose blend shapes follow no naming standard, the key vocabulary VRM faces
/// have: mouth shapes "A" "I" "U" "E" "O", blinks "BLINK" "BLINK_L" "BLINK_R" and the expressions
/// "HAPPY" "ANGRY" "SAD" "SURPRISED". Each key names one blend-shape index of <see cref="faceRenderer"/>
/// (−1 for none), found from its names by keyword tables. Values are 0 to 1 and reach the mesh × 100.
/// </summary>
public class FbxBlendShapeProxy : Component
{
    private const string LOG_PREFIX = "[FbxBlendShapeProxy] ";

    public IBlendShapeTarget? faceRenderer;
    public int aIndex = -1;
    public int iIndex = -1;
    public int uIndex = -1;
    public int eIndex = -1;
    public int oIndex = -1;
    public int blinkIndex = -1;
    public int blinkLeftIndex = -1;
    public int blinkRightIndex = -1;
    public int happyIndex = -1;
    public int angryIndex = -1;
    public int sadIndex = -1;
    public int surprisedIndex = -1;
    public bool showDebugInfo;

    private readonly Dictionary<string, float> currentValues = new();

    // ARKit faces have no vowels: an open jaw stands for A, a funnel for O, a pucker for U.
    private static readonly (string Key, string[] Keywords)[] MouthKeywords =
    [
        ("A", ["あ", "ア", "a", "ah", "aa", "mouth_a", "japanese_a", "vowel_a", "mouth_a01", "mouth01", "□あ", "jawopen"]),
        ("I", ["い", "イ", "i", "ee", "mouth_i", "japanese_i", "vowel_i", "mouth_i01", "mouth02", "□い"]),
        ("U", ["う", "ウ", "u", "oo", "mouth_u", "japanese_u", "vowel_u", "pucker", "mouth_u01", "mouth03", "□う"]),
        ("E", ["え", "エ", "e", "eh", "mouth_e", "japanese_e", "vowel_e", "mouth_e01", "mouth04", "□え"]),
        ("O", ["お", "オ", "o", "oh", "mouth_o", "japanese_o", "vowel_o", "round", "mouth_o01", "mouth05", "□お", "funnel"]),
    ];

    private enum Entry { Blink, BlinkLeft, BlinkRight, Happy, Angry, Sad, Surprised }

    // Matched against lower-cased names, so the keywords are lower case too. The one-eye entries come
    // before the both-eyes one: "blink_l" contains "blink" and must not close both eyes; the right
    // wink before the left, as MMD's right wink is its left wink's name with 右 added.
    private static readonly (Entry Entry, string[] Keywords, bool EyeShape)[] ExpressionKeywords =
    [
        (Entry.BlinkRight, ["blink_right", "eye_close_right", "eyeclose_r", "eye_close_r", "wink_right", "blink_r", "blink.r", "wink_r",
            "eyeblinkright", "blinkright", "eyeblink_r", "ウィンク右", "ウインク右", "ウィンク２"], true),
        (Entry.BlinkLeft, ["blink_left", "eye_close_left", "eyeclose_l", "eye_close_l", "wink_left", "blink_l", "blink.l", "wink_l",
            "eyeblinkleft", "blinkleft", "eyeblink_l", "ウィンク", "ウインク"], true),
        (Entry.Blink, ["blink", "eye_close", "eyeclose", "eyes_closed", "闭眼", "まばたき", "目閉じ"], true),
        (Entry.Happy, ["happy", "joy", "smile", "开心", "微笑", "笑い", "にっこり"], false),
        (Entry.Angry, ["angry", "anger", "mad", "生气", "愤怒", "怒り", "browdown"], false),
        (Entry.Sad, ["sad", "sorrow", "cry", "悲伤", "哭泣", "困る", "frown"], false),
        (Entry.Surprised, ["surprised", "surprise", "shock", "惊讶", "震惊", "驚き", "びっくり", "browinnerup"], false),
    ];

    private static readonly string[] EyeExclusions = ["eye", "目", "まぶた", "wink", "ウインク", "ウィンク", "ｳｨﾝｸ", "うぃんく"];

    private static readonly string[] MouthKeys = ["A", "I", "U", "E", "O"];
    private static readonly string[] ExpressionKeys = ["BLINK", "BLINK_L", "BLINK_R", "HAPPY", "ANGRY", "SAD", "SURPRISED"];

    protected override void OnCreate()
    {
        Log.Info(LOG_PREFIX + "初始化: " + SceneObject.Name);
        AutoFindFaceRenderer();
        AutoDetectBlendShapes();
    }

    /// <summary>Picks the face mesh when none is set: a skinned mesh named like a face or head, else the one with the most blend shapes.</summary>
    public void AutoFindFaceRenderer()
    {
        if (IsAlive(faceRenderer)) return;
        var renderers = SceneObject.GetComponentsInChildren<SkinnedMeshRenderer>(includeInactive: true);
        foreach (var r in renderers)
        {
            string n = r.SceneObject.Name.ToLowerInvariant();
            if (n.Contains("face", StringComparison.Ordinal) || n.Contains("head", StringComparison.Ordinal))
            {
                faceRenderer = r;
                return;
            }
        }
        SkinnedMeshRenderer? best = null;
        foreach (var r in renderers)
            if (best is null || r.BlendShapeCount > best.BlendShapeCount) best = r;
        if (best is not null) faceRenderer = best;
    }

    /// <summary>Assigns indices from the keyword tables; keys nothing matches keep their index.</summary>
    public void AutoDetectBlendShapes()
    {
        if (!HasMesh(faceRenderer)) return;
        var face = faceRenderer!;
        int count = face.BlendShapeCount;
        var log = Log;
        log.Info(LOG_PREFIX + "========== 开始检测 BlendShapes ==========");
        log.Info(LOG_PREFIX + "模型名称: " + NameOf(face));
        log.Info(string.Format(CultureInfo.InvariantCulture, LOG_PREFIX + "BlendShape 总数: {0}", count));
        var names = new string[count];
        for (int i = 0; i < count; i++)
        {
            names[i] = face.GetBlendShapeName(i) ?? string.Empty;
            log.Info(string.Format(CultureInfo.InvariantCulture, LOG_PREFIX + "  [{0}] {1}", i, names[i]));
        }

        var priority = new int[ExpressionKeywords.Length];
        Array.Fill(priority, int.MinValue);
        for (int i = 0; i < count; i++)
        {
            string lower = names[i].ToLowerInvariant();
            bool eye = IsEyeShape(lower);
            bool matched = false;
            for (int e = 0; e < ExpressionKeywords.Length; e++)
            {
                var (entry, keywords, eyeShape) = ExpressionKeywords[e];
                // Eye shapes are kept away from the emotions ("eye_smile" is not a smile) but are what blinks are.
                if (eye && !eyeShape) continue;
                if (!keywords.Any(k => lower.Contains(k, StringComparison.Ordinal))) continue;
                matched = true;
                // A whole-face shape beats one of the face's parts ("Fcl_ALL_Joy" over "Fcl_MTH_Joy"); among equals the last wins.
                int p = FacePartPriority(lower);
                if (p < priority[e]) break;
                int previous = IndexOf(entry);
                if (p == priority[e] && previous >= 0 && previous < count && IsMirrorPair(names[previous], names[i])) AddPaired(entry, previous);
                else ClearPaired(entry);
                priority[e] = p;
                SetEntry(entry, i);
                log.Info(string.Format(CultureInfo.InvariantCulture, LOG_PREFIX + "  表情映射: {0} → 索引={1}, 名称='{2}'", entry, i, names[i]));
                break;
            }
            if (!matched && eye) log.Info(string.Format(CultureInfo.InvariantCulture, LOG_PREFIX + "  跳过眼部BlendShape: [{0}] {1}", i, names[i]));
        }

        foreach (var (key, keywords) in MouthKeywords) DetectMouth(key, keywords, names, log);

        log.Info(LOG_PREFIX + "========== 检测结果 ==========");
        log.Info(string.Format(CultureInfo.InvariantCulture, "  口型: A={0}, I={1}, U={2}, E={3}, O={4}", aIndex, iIndex, uIndex, eIndex, oIndex));
        log.Info(string.Format(CultureInfo.InvariantCulture, "  表情: Blink={0}, BlinkL={1}, BlinkR={2}, ", blinkIndex, blinkLeftIndex, blinkRightIndex)
                 + string.Format(CultureInfo.InvariantCulture, "Happy={0}, Angry={1}, Sad={2}, Surprised={3}", happyIndex, angryIndex, sadIndex, surprisedIndex));
        log.Info(LOG_PREFIX + "=================================");
    }

    private void DetectMouth(string key, string[] keywords, string[] names, EngineLog log)
    {
        int bestScore = -1, bestIndex = -1;
        string bestKeyword = string.Empty;
        for (int i = 0; i < names.Length; i++)
        {
            string n = names[i].ToLowerInvariant();
            // Blinks are eye shapes too: "blink_l" contains an "i" but must not move with speech.
            if (IsEyeShape(n) || n.Contains("blink", StringComparison.Ordinal)) continue;
            foreach (var k in keywords)
            {
                if (!n.Contains(k, StringComparison.Ordinal)) continue;
                // A letter or two only counts standing as a word of its own: "Squish.TopH" holds no I, U or O.
                if (IsShortLatin(k) && !HasWord(names[i], k)) continue;
                int score = Score(n, k);
                if (score <= bestScore) continue;
                bestScore = score;
                bestIndex = i;
                bestKeyword = k;
            }
        }
        if (bestIndex < 0)
        {
            log.Info(LOG_PREFIX + "  口型 " + key + " 未找到匹配");
            return;
        }
        SetIndex(key, bestIndex);
        log.Info(string.Format(CultureInfo.InvariantCulture, LOG_PREFIX + "  优先级口型映射: {0} → 索引={1}, ", key, bestIndex)
                 + string.Format(CultureInfo.InvariantCulture, "名称='{0}', 匹配关键字='{1}', 优先级={2}", names[bestIndex], bestKeyword, bestScore));
    }

    /// <summary>
    /// How well a name that contains a keyword is named for it. A keyword standing apart
    /// ("lip_e", "a_open") beats one glued to other letters ("shock_plane" ends in "e" too).
    /// </summary>
    internal static int Score(string n, string k)
    {
        if (n == k) return 100;
        if (Regex.IsMatch(n, @"^\d+[\._]?" + Regex.Escape(k) + "$")) return 90;
        if (n.EndsWith(k, StringComparison.Ordinal) && IsSeparator(n[n.Length - k.Length - 1])) return 70;
        if (n.StartsWith(k, StringComparison.Ordinal) && IsSeparator(n[k.Length])) return 60;
        if (n.EndsWith(k, StringComparison.Ordinal)) return 45;
        if (n.StartsWith(k, StringComparison.Ordinal)) return 40;
        return 30;

        static bool IsSeparator(char c) => c is '_' or '.' or '-' or ' ';
    }

    private static bool IsShortLatin(string k) => k.Length <= 2 && k.All(c => c is >= 'a' and <= 'z');

    /// <summary>Whether the name, split at separators, digits and case changes ("MouthA", "vrc.v_aa"), has the word.</summary>
    internal static bool HasWord(string name, string word)
    {
        int start = -1;
        for (int i = 0; i <= name.Length; i++)
        {
            bool letter = i < name.Length && char.IsLetter(name[i]);
            bool boundary = !letter || (i > 0 && start >= 0 && char.IsUpper(name[i]) && char.IsLower(name[i - 1]));
            if (boundary && start >= 0)
            {
                if (i - start == word.Length && string.Compare(name, start, word, 0, word.Length, StringComparison.OrdinalIgnoreCase) == 0) return true;
                start = -1;
            }
            if (letter && start < 0) start = i;
        }
        return false;
    }

    private static int FacePartPriority(string lower)
    {
        if (lower.StartsWith("fcl_all_", StringComparison.Ordinal)) return 1;
        if (lower.StartsWith("fcl_", StringComparison.Ordinal)) return -1;
        return 0;
    }

    /// <summary>Two shapes that differ only in their side ("mouthSmileLeft", "mouthSmileRight") move together.</summary>
    private static bool IsMirrorPair(string a, string b)
    {
        string sa = SideStem(a, out int sideA), sb = SideStem(b, out int sideB);
        return sideA != 0 && sideB != 0 && sideA != sideB && sa == sb;
    }

    private static string SideStem(string name, out int side)
    {
        string n = name.ToLowerInvariant();
        side = 0;
        foreach (var (marker, s) in SideMarkers)
        {
            if (!n.EndsWith(marker, StringComparison.Ordinal)) continue;
            side = s;
            return n[..^marker.Length];
        }
        return n;
    }

    private static readonly (string Marker, int Side)[] SideMarkers =
        [("left", 1), ("right", 2), ("_l", 1), ("_r", 2), (".l", 1), (".r", 2)];

    private readonly Dictionary<string, List<int>> pairedIndices = new(StringComparer.OrdinalIgnoreCase);

    private static string KeyOf(Entry entry) => entry switch
    {
        Entry.Blink => "BLINK",
        Entry.BlinkLeft => "BLINK_L",
        Entry.BlinkRight => "BLINK_R",
        Entry.Happy => "HAPPY",
        Entry.Angry => "ANGRY",
        Entry.Sad => "SAD",
        _ => "SURPRISED",
    };

    private int IndexOf(Entry entry) => GetIndex(KeyOf(entry));

    private void AddPaired(Entry entry, int index)
    {
        string key = KeyOf(entry);
        if (!pairedIndices.TryGetValue(key, out var list)) pairedIndices[key] = list = new List<int>(1);
        if (!list.Contains(index)) list.Add(index);
    }

    private void ClearPaired(Entry entry) => pairedIndices.Remove(KeyOf(entry));

    /// <summary>The blend shapes a key drives besides its index: the other side of a left/right pair.</summary>
    public IReadOnlyList<int> GetPairedIndices(string key) =>
        key is not null && pairedIndices.TryGetValue(key, out var list) ? list : [];

    private static bool IsEyeShape(string lower)
    {
        foreach (var w in EyeExclusions)
            if (lower.Contains(w, StringComparison.Ordinal)) return true;
        return false;
    }

    private void SetEntry(Entry entry, int index)
    {
        switch (entry)
        {
            case Entry.Blink: blinkIndex = index; break;
            case Entry.BlinkLeft: blinkLeftIndex = index; break;
            case Entry.BlinkRight: blinkRightIndex = index; break;
            case Entry.Happy: happyIndex = index; break;
            case Entry.Angry: angryIndex = index; break;
            case Entry.Sad: sadIndex = index; break;
            case Entry.Surprised: surprisedIndex = index; break;
        }
    }

    private void SetIndex(string key, int index)
    {
        switch (key)
        {
            case "A": aIndex = index; break;
            case "I": iIndex = index; break;
            case "U": uIndex = index; break;
            case "E": eIndex = index; break;
            case "O": oIndex = index; break;
        }
    }

    /// <summary>The blend-shape index a key drives, or −1; keys compare upper-cased.</summary>
    public int GetIndex(string key) => key?.ToUpperInvariant() switch
    {
        "A" => aIndex,
        "I" => iIndex,
        "U" => uIndex,
        "E" => eIndex,
        "O" => oIndex,
        "BLINK" => blinkIndex,
        "BLINK_L" => blinkLeftIndex,
        "BLINK_R" => blinkRightIndex,
        "HAPPY" => happyIndex,
        "ANGRY" => angryIndex,
        "SAD" => sadIndex,
        "SURPRISED" => surprisedIndex,
        _ => -1,
    };

    /// <summary>Writes value × 100 to the key's blend shape and remembers the value under the key exactly as given.</summary>
    public void ImmediatelySetValue(string key, float value)
    {
        var face = faceRenderer;
        if (key is null || !IsAlive(face)) return;
        int index = GetIndex(key);
        int shapes = face!.BlendShapeCount;
        if (index >= 0 && index < shapes) face.SetBlendShapeWeight(index, value * 100f);
        if (index >= 0 && pairedIndices.Count > 0 && pairedIndices.TryGetValue(key, out var paired))
            foreach (int p in paired)
                if (p >= 0 && p < shapes && p != index) face.SetBlendShapeWeight(p, value * 100f);
        currentValues[key] = value;
    }

    public void SetMouthShapeWeight(string shapeName, float weight) => ImmediatelySetValue(shapeName, weight);

    public float GetValue(string key) => key is not null && currentValues.TryGetValue(key, out var v) ? v : 0f;

    public void ResetAllMouthShapes()
    {
        foreach (var k in MouthKeys) ImmediatelySetValue(k, 0f);
    }

    public void ResetAllExpressions()
    {
        foreach (var k in ExpressionKeys) ImmediatelySetValue(k, 0f);
    }

    public bool HasMouthShapes() => aIndex >= 0 || iIndex >= 0 || uIndex >= 0 || eIndex >= 0 || oIndex >= 0;

    public string GetBlendShapeReport()
    {
        if (!HasMesh(faceRenderer)) return "未找到面部 Renderer";
        var face = faceRenderer!;
        var sb = new StringBuilder();
        sb.Append("FBX BlendShape 报告\n");
        sb.Append("模型: ").Append(NameOf(face)).Append('\n');
        sb.Append("总 BlendShape 数量: ").Append(face.BlendShapeCount).Append("\n\n");
        sb.Append("所有 BlendShape 名称:\n");
        for (int i = 0; i < face.BlendShapeCount; i++)
            sb.Append("  [").Append(i).Append("] ").Append(face.GetBlendShapeName(i)).Append('\n');
        return sb.ToString();
    }

    /// <summary>A destroyed renderer counts as none.</summary>
    private static bool IsAlive(IBlendShapeTarget? face) => face is not null && face is not EngineObject { IsDestroyed: true };

    private static bool HasMesh(IBlendShapeTarget? face) =>
        IsAlive(face) && (face is not SkinnedMeshRenderer smr || smr.SharedMesh is not null);

    private static string NameOf(IBlendShapeTarget face) => face is EngineObject o ? o.Name : face.GetType().Name;
}
