namespace Brume.Platform.UI;

/// <summary>The mark of every UI event handler: a component implementing one of its subtypes receives that event.</summary>
public interface IEventHandler
{
}
