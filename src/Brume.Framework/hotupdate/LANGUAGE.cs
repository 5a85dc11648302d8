namespace Vellix.HotUpdate;

/// <summary>Content languages, for the scripts.</summary>
public enum LANGUAGE
{
    cn = 1,
    zh = 2,
    en = 3,
    ms = 4,
    vi = 5,
    th = 6,
    fr = 7,
    de = 8,
    ru = 9,
    es = 10,
    id = 11,
    ko = 12,
    ja = 13,
}
