namespace Brimvale.DialogueTasks;

/// <summary>A statement that takes its text from the language table just before it is shown.</summary>
public interface ILocalizedStatement
{
    void Localize();
}
