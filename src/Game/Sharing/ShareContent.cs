namespace Duskvane.Game.Sharing;

/// <summary>What a share offers: the picture's path, the subject, the text and the share sheet's title.</summary>
public sealed record ShareContent(string PicturePath, string Subject, string Text, string Title);
