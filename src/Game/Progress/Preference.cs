using Platform.SceneGraph;
using Platform.Storage;

/// <summary>
/// The player's saved progress: the selected level, how far the levels are open and six values carried along.
/// One per engine (the game runs one engine for the whole process), over the engine's key-value store. Every
/// property write saves all eight keys and flushes, so the store and the fields are always equal.
/// </summary>
public sealed class Preference
{
    public const string LevelKey = "level";
    public const string LevelUnlockKey = "levelUnlock";
    public const string ScoreKey = "score";
    public const string RateUsKey = "rateUs";
    public const string ControlKey = "control";
    public const string SwordSelectedKey = "swordSelected";
    public const string Sword1UnlockKey = "sword1Unlock";
    public const string Sword2UnlockKey = "sword2Unlock";

    /// <summary>Consent to the privacy terms; kept in the same store but not one of the progress values.</summary>
    public const string AgreedKey = "agreed";

    private readonly KeyValueStore _store;
    private int _level = 1;
    private int _levelUnlock = 1;
    private int _score;
    private int _rateUs = 1;
    private int _control = 1;
    private int _swordSelected = 1;
    private int _sword1Unlock;
    private int _sword2Unlock;

    public Preference(KeyValueStore store)
    {
        _store = store;
        Load();
    }

    // A static name the game's rules call with no engine in hand: it alone reaches the running one.
#pragma warning disable RS0030
    /// <summary>The progress of the running engine, made over its store on first use.</summary>
    public static Preference Instance => For(Engine.Current);
#pragma warning restore RS0030

    public static Preference For(Engine engine)
    {
        var p = engine.GetService<Preference>();
        if (p is not null) return p;
        p = new Preference(engine.RequireService<KeyValueStore>());
        engine.SetService(p);
        return p;
    }

    public int Level
    {
        get => _level;
        set
        {
            _level = value;
            Save();
        }
    }

    public int LevelUnlock
    {
        get => _levelUnlock;
        set
        {
            _levelUnlock = value;
            Save();
        }
    }

    public int Score
    {
        get => _score;
        set
        {
            _score = value;
            Save();
        }
    }

    public int RateUs
    {
        get => _rateUs;
        set
        {
            _rateUs = value;
            Save();
        }
    }

    public int Control
    {
        get => _control;
        set
        {
            _control = value;
            Save();
        }
    }

    public int SwordSelected
    {
        get => _swordSelected;
        set
        {
            _swordSelected = value;
            Save();
        }
    }

    public int Sword1Unlock
    {
        get => _sword1Unlock;
        set
        {
            _sword1Unlock = value;
            Save();
        }
    }

    public int Sword2Unlock
    {
        get => _sword2Unlock;
        set
        {
            _sword2Unlock = value;
            Save();
        }
    }

    public void Load()
    {
        _level = _store.GetInt(LevelKey, 1);
        _levelUnlock = _store.GetInt(LevelUnlockKey, 1);
        _score = _store.GetInt(ScoreKey, 0);
        _rateUs = _store.GetInt(RateUsKey, 1);
        _control = _store.GetInt(ControlKey, 1);
        _swordSelected = _store.GetInt(SwordSelectedKey, 1);
        _sword1Unlock = _store.GetInt(Sword1UnlockKey, 0);
        _sword2Unlock = _store.GetInt(Sword2UnlockKey, 0);
    }

    public void Save()
    {
        _store.SetInt(LevelKey, _level);
        _store.SetInt(LevelUnlockKey, _levelUnlock);
        _store.SetInt(ScoreKey, _score);
        _store.SetInt(RateUsKey, _rateUs);
        _store.SetInt(ControlKey, _control);
        _store.SetInt(SwordSelectedKey, _swordSelected);
        _store.SetInt(Sword1UnlockKey, _sword1Unlock);
        _store.SetInt(Sword2UnlockKey, _sword2Unlock);
        _store.Flush();
    }

    /// <summary>Forgets everything the store holds, consent included, and falls back to the defaults.</summary>
    public void Reset()
    {
        _store.DeleteAll();
        _store.Flush();
        Load();
    }
}
