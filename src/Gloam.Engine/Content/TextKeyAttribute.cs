namespace Gloam.Engine.Content;

/// <summary>
/// Marks a string field that names an entry of the game's text table rather than holding shown text.
/// The engine only carries the mark; the game's content check looks each named entry up, so a typo is
/// reported with its file and path instead of showing an empty label in play.
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true)]
public sealed class TextKeyAttribute : Attribute
{
}
