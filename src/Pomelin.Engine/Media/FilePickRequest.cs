namespace Pomelin.Engine.Media;

/// <summary>
/// What may be chosen: MIME types, each one offered as its file extensions ("application/octet-stream" stands for
/// any file). <see cref="FilePickerTypes.GetMimeType"/> gives the type of an extension.
/// </summary>
public sealed record FilePickRequest(IReadOnlyList<string> MimeTypes);
