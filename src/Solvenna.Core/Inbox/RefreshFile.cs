namespace Solvenna.Core.Inbox;

/// <summary>One file of an audio refresh: its kind ("induction" or "music"), its catalogue address and its file name in Audios/.</summary>
public sealed record RefreshFile(string Kind, string Url, string FileName);
