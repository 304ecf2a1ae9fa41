/*
 * Holds the consent panel's wording as two ready-made records, one per language, built once when
 * the type is first used and then shared by every reader. The choice between them is left to the
 * calling code.
 */
namespace Tessoria.AdFramework.Consent;

/// <summary>The consent panel's four texts (and its title): English by default, Spanish where the system speaks Spanish.</summary>
public sealed record ConsentTexts(string general, string question, string accept, string reject, string title)
{
    /// <summary>
    /// The five arguments are all strings, so the compiler won't catch two in the wrong order:
    /// body, question, accept, reject, title. The line break in the body splits it into two
    /// paragraphs.
    /// </summary>
    public static readonly ConsentTexts English = new(
        "We take your right to privacy seriously and want to tell you how we use your data. You can change your choice"
        + " at any time from the settings menu. \n We collect your data to make the game better to use. The data shared"
        + " with third parties (such as ad networks and advertisers) is used to make sure that what you see is good and"
        + " relevant to you. Below you can see how our partners use your information.",
        "Keep seeing ads that are relevant to you?",
        "Accept",
        "Reject",
        "Your privacy");

    /// <summary>
    /// Follows the same argument order as English; a text added to the record has to be supplied in
    /// both.
    /// </summary>
    public static readonly ConsentTexts Spanish = new(
        "Nos tomamos muy en serio tu derecho a la privacidad y queremos informarte de la manera en que utilizamos tus datos."
        + " Puedes modificar tus preferencias desde el menú de ajustes en el momento que quieras."
        + " \n "
        + "Recopilamos tus datos para mejorar la experiencia de uso dentro de la aplicación.Los datos que se comparten con"
        + " terceros(como los controladores de anuncios y anunciantes) se utilizan para asegurarnos que recibes un contenido"
        + " de calidad y relevante para ti. A continuación puedes ver como nuestros socios utilizan tu información.",
        "¿Continuar viendo anuncios relevantes para ti?",
        "Aceptar",
        "Rechazar",
        "Tu privacidad");
}
