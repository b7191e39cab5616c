namespace Brimvale.Services;

/// <summary>Progress sink of an asynchronous parse or write: the step count so far; true when the count has reached the total.</summary>
public delegate bool UpdateResult(float _value);
