using Brimvale.Dialogue;

namespace Brimvale.DialogueTasks;

/// <summary>The game's statement records: a framework statement with an identifier the scripts can key on.</summary>
public abstract class BaseStatement : Statement
{
    /// <summary>The statement's identifier; 0 or less means none yet.</summary>
    public long _id;

    /// <summary>The identifier, made on first read when there is none.</summary>
    public long id
    {
        get
        {
            CreateId(false);
            return _id;
        }
        set => _id = value;
    }

    /// <summary>Makes an identifier when there is none. <paramref name="updateGraph"/> is for graph editors and changes nothing here.</summary>
    public void CreateId(bool updateGraph)
    {
        if (_id <= 0)
        {
            _id = NewId();
        }
    }

    /// <summary>Always replaces the identifier with a new one.</summary>
    public void ResetId() => _id = NewId();

    /// <summary>Drops the identifier. <paramref name="updateGraph"/> is for graph editors and changes nothing here.</summary>
    public void DelId(bool updateGraph)
    {
        if (_id >= 1)
        {
            _id = 0;
        }
    }

    /// <summary>Ten decimal digits, each from 1 to 8: between 1111111111 and 8888888888, never a 0 or a 9.</summary>
    public static long NewId()
    {
        long value = 0;
        for (int i = 0; i < 10; i++)
        {
            value = value * 10 + Random.Shared.Next(1, 9);
        }
        return value;
    }
}
