/*
 * Holds one entry of a card's faces; omitted keys leave an empty text and false.
 */
namespace Cleanroom.Platform.Tests.Content;

[Serializable]
public sealed class Face
{
    public string text = "";
    public bool isCorrect;
}
