/// <summary>One stored battle test record: the file's name and its text. An empty slot has neither.</summary>
public readonly record struct BattleTestData(string? name, string? data);
