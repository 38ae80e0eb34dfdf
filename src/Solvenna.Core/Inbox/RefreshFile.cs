using Solvenna.Core.Media;

namespace Solvenna.Core.Inbox;

/// <summary>One file of an audio refresh: its kind (technique or music), its catalogue address and its file name in Audios/.</summary>
public sealed record RefreshFile(AudioKind Kind, string Url, string FileName);
