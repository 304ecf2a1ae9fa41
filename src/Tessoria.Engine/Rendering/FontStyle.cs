/*
 * Chooses the weight for measuring and drawing text; Normal is the default value.
 */
namespace Tessoria.Engine.Rendering;

public enum FontStyle { Normal, Bold }
