namespace Pelacor.Formats.Vrm;

/// <summary>
/// Who made the avatar and what its licence allows. The common fields are filled from either
/// version; <see cref="Fields"/> keeps every field of the file's meta as text, by its own name.
/// </summary>
public sealed record VrmMeta
{
    public string Title { get; init; } = string.Empty;
    public string Version { get; init; } = string.Empty;
    public IReadOnlyList<string> Authors { get; init; } = [];
    public string ContactInformation { get; init; } = string.Empty;
    public IReadOnlyList<string> References { get; init; } = [];
    public string CopyrightInformation { get; init; } = string.Empty;

    /// <summary>glTF texture index of the thumbnail (VRM 0.x "texture"; VRM 1.0 thumbnail image's texture), or -1.</summary>
    public int ThumbnailTexture { get; init; } = -1;

    /// <summary>VRM 1.0 thumbnail image index, or -1.</summary>
    public int ThumbnailImage { get; init; } = -1;

    /// <summary>VRM 0.x licence name ("CC_BY"), or VRM 1.0 licence URL.</summary>
    public string License { get; init; } = string.Empty;

    public string OtherLicenseUrl { get; init; } = string.Empty;

    /// <summary>Who may act as the avatar (0.x allowedUserName, 1.0 avatarPermission).</summary>
    public string AllowedUser { get; init; } = string.Empty;

    public string ViolentUsage { get; init; } = string.Empty;
    public string SexualUsage { get; init; } = string.Empty;
    public string CommercialUsage { get; init; } = string.Empty;
    public string OtherPermissionUrl { get; init; } = string.Empty;

    /// <summary>Every scalar or list field of the meta, as written in the file (lists joined with ", ").</summary>
    public IReadOnlyDictionary<string, string> Fields { get; init; } = new Dictionary<string, string>();
}
