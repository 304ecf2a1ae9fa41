namespace Tessoria.Engine.Platform;

/// <summary>What is at a path, without following a symbolic link there.</summary>
public enum FileKind { Missing, Regular, Directory, Link, Other }
