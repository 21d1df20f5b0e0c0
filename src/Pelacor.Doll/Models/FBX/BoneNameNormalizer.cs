using System.Text;
using Pelacor.Engine;

namespace Pelacor.Core;

/// <summary>
/// Reads a bone name the way the common tools write it and says which humanoid bone it is:
/// the side marker wherever it stands (".L", "_l", " L ", "L_", "Left", "lShldr", "左"), namespaces
/// and tool prefixes ("mixamorig:", "Armature|", "DEF-", "CC_Base_", "Bip01 "), numbers and Blender's
/// numbered duplicates (".001"), and the body words of each convention ("upper_arm", "upperarm",
/// "shldr", "thigh", "calf", "shin"...). Names it cannot read whole (fingers, twist and IK bones,
/// props) come back as no bone. Stateless and allocation-light; safe to call from any thread.
/// </summary>
public static class BoneNameNormalizer
{
    private enum Part
    {
        None, Hips, Pelvis, Spine, Chest, UpperChest, Neck, Head, Eye, Shoulder, UpperArm, LowerArm, Hand,
        UpperLeg, LowerLeg, Foot, Toes, Leg,
    }

    private enum Side { None, Left, Right }

    // Body words, joined without separators and lower-cased; one word may need a side to be a limb.
    private static readonly Dictionary<string, Part> Words = new(StringComparer.Ordinal)
    {
        ["hips"] = Part.Hips, ["hip"] = Part.Hips, ["pelvis"] = Part.Pelvis, ["hipmaster"] = Part.Hips,
        ["spine"] = Part.Spine, ["abdomen"] = Part.Spine, ["abdomenlower"] = Part.Spine, ["torso"] = Part.Spine,
        ["waist"] = Part.Spine, ["lowerspine"] = Part.Spine, ["spinelower"] = Part.Spine,
        ["chest"] = Part.Chest, ["chestlower"] = Part.Chest, ["abdomenupper"] = Part.Chest, ["ribcage"] = Part.Chest,
        ["upperchest"] = Part.UpperChest, ["chestupper"] = Part.UpperChest,
        ["neck"] = Part.Neck, ["necklower"] = Part.Neck,
        ["head"] = Part.Head,
        ["eye"] = Part.Eye,
        ["clavicle"] = Part.Shoulder, ["shoulder"] = Part.Shoulder, ["collar"] = Part.Shoulder, ["collarbone"] = Part.Shoulder,
        ["upperarm"] = Part.UpperArm, ["arm"] = Part.UpperArm, ["uparm"] = Part.UpperArm, ["shldr"] = Part.UpperArm,
        ["shldrbend"] = Part.UpperArm,
        ["forearm"] = Part.LowerArm, ["lowerarm"] = Part.LowerArm, ["elbow"] = Part.LowerArm, ["lowarm"] = Part.LowerArm,
        ["forearmbend"] = Part.LowerArm,
        ["hand"] = Part.Hand, ["wrist"] = Part.Hand,
        ["thigh"] = Part.UpperLeg, ["upleg"] = Part.UpperLeg, ["upperleg"] = Part.UpperLeg, ["thighbend"] = Part.UpperLeg,
        ["shin"] = Part.LowerLeg, ["calf"] = Part.LowerLeg, ["knee"] = Part.LowerLeg, ["lowerleg"] = Part.LowerLeg,
        ["lowleg"] = Part.LowerLeg,
        ["foot"] = Part.Foot, ["ankle"] = Part.Foot,
        ["toe"] = Part.Toes, ["toes"] = Part.Toes, ["toebase"] = Part.Toes, ["ball"] = Part.Toes,
        // "Leg" is the upper leg in some tools and the lower one in others; the scores decide.
        ["leg"] = Part.Leg,
    };

    private static readonly Dictionary<string, Part> JapaneseWords = new(StringComparer.Ordinal)
    {
        ["腰"] = Part.Hips, ["センター"] = Part.Hips, ["上半身"] = Part.Spine, ["上半身2"] = Part.Chest,
        ["首"] = Part.Neck, ["頭"] = Part.Head, ["目"] = Part.Eye, ["肩"] = Part.Shoulder, ["腕"] = Part.UpperArm,
        ["ひじ"] = Part.LowerArm, ["肘"] = Part.LowerArm, ["手首"] = Part.Hand, ["手"] = Part.Hand,
        ["足"] = Part.UpperLeg, ["腿"] = Part.UpperLeg, ["ひざ"] = Part.LowerLeg, ["膝"] = Part.LowerLeg,
        ["足首"] = Part.Foot, ["つま先"] = Part.Toes,
    };

    // Leading tokens that only say which tool or layer a bone belongs to.
    private static readonly string[] PrefixTokens = ["def", "org", "mch", "cc", "base", "mixamorig", "j", "bip", "c", "armature"];

    /// <summary>The humanoid bone the name denotes, or null. "Leg" alone, being ambiguous, is null here.</summary>
    public static HumanoidBone? Classify(string? name)
    {
        var (part, side) = Read(name);
        return ToBone(part, side);
    }

    /// <summary>
    /// The name the analyzer's tables know for this bone (VRM-export style, "J_Bip_L_UpperArm"), or
    /// the name unchanged when it is not read as a humanoid bone. An ambiguous sided "leg" becomes
    /// "LeftLeg"/"RightLeg", which the tables already weigh for both leg bones.
    /// </summary>
    public static string Normalize(string? name)
    {
        name ??= string.Empty;
        var (part, side) = Read(name);
        if (part == Part.Leg && side != Side.None) return side == Side.Left ? "LeftLeg" : "RightLeg";
        var bone = ToBone(part, side);
        return bone is { } b ? CanonicalName(b) : name;
    }

    /// <summary>The canonical name of a bone as <see cref="Normalize"/> writes it.</summary>
    public static string CanonicalName(HumanoidBone bone) => bone switch
    {
        HumanoidBone.Hips => "J_Bip_C_Hips",
        HumanoidBone.Spine => "J_Bip_C_Spine",
        HumanoidBone.Chest => "J_Bip_C_Chest",
        HumanoidBone.UpperChest => "J_Bip_C_UpperChest",
        HumanoidBone.Neck => "J_Bip_C_Neck",
        HumanoidBone.Head => "J_Bip_C_Head",
        HumanoidBone.LeftEye => "J_Adj_L_FaceEye",
        HumanoidBone.RightEye => "J_Adj_R_FaceEye",
        HumanoidBone.LeftShoulder => "J_Bip_L_Shoulder",
        HumanoidBone.RightShoulder => "J_Bip_R_Shoulder",
        HumanoidBone.LeftUpperArm => "J_Bip_L_UpperArm",
        HumanoidBone.RightUpperArm => "J_Bip_R_UpperArm",
        HumanoidBone.LeftLowerArm => "J_Bip_L_LowerArm",
        HumanoidBone.RightLowerArm => "J_Bip_R_LowerArm",
        HumanoidBone.LeftHand => "J_Bip_L_Hand",
        HumanoidBone.RightHand => "J_Bip_R_Hand",
        HumanoidBone.LeftUpperLeg => "J_Bip_L_UpperLeg",
        HumanoidBone.RightUpperLeg => "J_Bip_R_UpperLeg",
        HumanoidBone.LeftLowerLeg => "J_Bip_L_LowerLeg",
        HumanoidBone.RightLowerLeg => "J_Bip_R_LowerLeg",
        HumanoidBone.LeftFoot => "J_Bip_L_Foot",
        HumanoidBone.RightFoot => "J_Bip_R_Foot",
        HumanoidBone.LeftToes => "J_Bip_L_ToeBase",
        HumanoidBone.RightToes => "J_Bip_R_ToeBase",
        _ => bone.ToString(),
    };

    // ---------------------------------------------------------------- reading

    private static (Part Part, Side Side) Read(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return (Part.None, Side.None);
        string s = StripNamespace(name.Trim());

        if (HasJapanese(s)) return ReadJapanese(s);

        var tokens = Tokens(s);
        // Secondary (hair, skirt) and adjustment bones of VRM exports are never body bones.
        if (tokens.Count >= 2 && tokens[0] == "j" && tokens[1] is "sec" or "adj") return (Part.None, Side.None);

        int start = 0;
        while (start < tokens.Count - 1 && Array.IndexOf(PrefixTokens, tokens[start]) >= 0) start++;

        var side = Side.None;
        var body = new StringBuilder();
        for (int i = start; i < tokens.Count; i++)
        {
            string t = tokens[i];
            var ts = SideOf(t);
            if (ts != Side.None)
            {
                if (side != Side.None && side != ts) return (Part.None, Side.None);
                side = ts;
                continue;
            }
            // Sides glued to a lower-case word: "leftarm", "armright".
            foreach (var (word, ws) in GluedSides)
            {
                if (t.Length > word.Length && t.StartsWith(word, StringComparison.Ordinal)) { t = t[word.Length..]; ts = ws; break; }
                if (t.Length > word.Length && t.EndsWith(word, StringComparison.Ordinal)) { t = t[..^word.Length]; ts = ws; break; }
            }
            if (ts != Side.None)
            {
                if (side != Side.None && side != ts) return (Part.None, Side.None);
                side = ts;
            }
            body.Append(t);
        }
        return Words.TryGetValue(body.ToString(), out var part) ? (part, side) : (Part.None, Side.None);
    }

    private static readonly (string Word, Side Side)[] GluedSides = [("left", Side.Left), ("right", Side.Right)];

    private static Side SideOf(string token) => token switch
    {
        "l" or "left" or "lft" => Side.Left,
        "r" or "right" or "rt" or "rgt" => Side.Right,
        _ => Side.None,
    };

    private static (Part, Side) ReadJapanese(string s)
    {
        var side = Side.None;
        var body = new StringBuilder();
        foreach (char c in s)
        {
            if (c == '左') { if (side == Side.Right) return (Part.None, Side.None); side = Side.Left; continue; }
            if (c == '右') { if (side == Side.Left) return (Part.None, Side.None); side = Side.Right; continue; }
            if (c is '_' or '.' or ' ' or '-') continue;
            body.Append(c);
        }
        string b = body.ToString();
        if (JapaneseWords.TryGetValue(b, out var part)) return (part, side);
        // Sides may come as latin markers around a Japanese word ("腕_L").
        string trimmed = b.TrimEnd('L', 'R', 'l', 'r');
        if (trimmed.Length < b.Length && side == Side.None && JapaneseWords.TryGetValue(trimmed, out part))
            return (part, char.ToLowerInvariant(b[^1]) == 'l' ? Side.Left : Side.Right);
        return (Part.None, Side.None);
    }

    private static string StripNamespace(string s)
    {
        int cut = Math.Max(s.LastIndexOf(':'), s.LastIndexOf('|'));
        return cut >= 0 && cut < s.Length - 1 ? s[(cut + 1)..] : s;
    }

    private static bool HasJapanese(string s)
    {
        foreach (char c in s)
            if (c >= '\u3040' && c <= '\u9fff') return true;
        return false;
    }

    /// <summary>
    /// Lower-case words: split at separators, digits and case changes ("lShldrBend" → l, shldr,
    /// bend; "Bip01 L UpperArm" → bip, l, upper, arm). Digits are dropped, so numbered duplicates
    /// and chain indices ("spine_01", "upper_arm.L.001") read as their word.
    /// </summary>
    internal static List<string> Tokens(string s)
    {
        var list = new List<string>(6);
        var sb = new StringBuilder(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (!char.IsLetter(c)) { Flush(); continue; }
            if (sb.Length > 0 && char.IsUpper(c))
            {
                char prev = s[i - 1];
                bool nextLower = i + 1 < s.Length && char.IsLower(s[i + 1]);
                // "lShldr": lower then upper; "LShldr"/"HTMLName": an upper run ends before upper+lower.
                if (char.IsLower(prev) || (char.IsUpper(prev) && nextLower)) Flush();
            }
            sb.Append(char.ToLowerInvariant(c));
        }
        Flush();
        return list;

        void Flush()
        {
            if (sb.Length > 0) list.Add(sb.ToString());
            sb.Clear();
        }
    }

    private static HumanoidBone? ToBone(Part part, Side side)
    {
        bool left = side == Side.Left, right = side == Side.Right;
        return part switch
        {
            // A sided hip is the top of a leg ("LeftHip"); a sided pelvis is a helper bone.
            Part.Hips when left => HumanoidBone.LeftUpperLeg,
            Part.Hips when right => HumanoidBone.RightUpperLeg,
            Part.Hips or Part.Pelvis when side == Side.None => HumanoidBone.Hips,
            Part.Spine or Part.Chest or Part.UpperChest or Part.Neck or Part.Head when side != Side.None => null,
            Part.Spine => HumanoidBone.Spine,
            Part.Chest => HumanoidBone.Chest,
            Part.UpperChest => HumanoidBone.UpperChest,
            Part.Neck => HumanoidBone.Neck,
            Part.Head => HumanoidBone.Head,
            Part.Eye when left => HumanoidBone.LeftEye,
            Part.Eye when right => HumanoidBone.RightEye,
            Part.Shoulder when left => HumanoidBone.LeftShoulder,
            Part.Shoulder when right => HumanoidBone.RightShoulder,
            Part.UpperArm when left => HumanoidBone.LeftUpperArm,
            Part.UpperArm when right => HumanoidBone.RightUpperArm,
            Part.LowerArm when left => HumanoidBone.LeftLowerArm,
            Part.LowerArm when right => HumanoidBone.RightLowerArm,
            Part.Hand when left => HumanoidBone.LeftHand,
            Part.Hand when right => HumanoidBone.RightHand,
            Part.UpperLeg when left => HumanoidBone.LeftUpperLeg,
            Part.UpperLeg when right => HumanoidBone.RightUpperLeg,
            Part.LowerLeg when left => HumanoidBone.LeftLowerLeg,
            Part.LowerLeg when right => HumanoidBone.RightLowerLeg,
            Part.Foot when left => HumanoidBone.LeftFoot,
            Part.Foot when right => HumanoidBone.RightFoot,
            Part.Toes when left => HumanoidBone.LeftToes,
            Part.Toes when right => HumanoidBone.RightToes,
            _ => null,
        };
    }
}
