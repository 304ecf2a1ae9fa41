namespace Tessoria.Engine;

public enum FontStyle { Normal, Bold }
