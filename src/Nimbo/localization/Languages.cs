/// <summary>The languages the app can speak. The numbers are persisted and equal the platform's system-language
/// numbers (Hindi added at 50); they must not change.</summary>
public static partial class Languages
{
    public enum Language : int
    {
        None = 0,
        Arabic = 1,
        Belarusian = 3,
        Catalan = 5,
        Chinese = 6,
        Czech = 7,
        Danish = 8,
        Dutch = 9,
        English = 10,
        Finnish = 13,
        French = 14,
        German = 15,
        Greek = 16,
        Hebrew = 17,
        Indonesian = 20,
        Italian = 21,
        Japanese = 22,
        Korean = 23,
        Norwegian = 26,
        Polish = 27,
        Portuguese = 28,
        Romanian = 29,
        Russian = 30,
        Spanish = 34,
        Swedish = 35,
        Thai = 36,
        Turkish = 37,
        Ukrainian = 38,
        Vietnamese = 39,
        Hindi = 50,
    }
}
