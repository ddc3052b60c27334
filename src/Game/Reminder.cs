/*
 * Creates a scene object with a notification builder on it and fills in the data of a repeating
 * reminder: the indicator key, the timing and one text per language. The code here schedules
 * nothing itself; that is left to the component. The small Text helper packs a language, a title
 * and a message into one entry.
 */
using Engine;
using Nimbo;

namespace Game;

/// <summary>The daily reminder: tomorrow at 17:30 local time, then every day; scheduled once per installation.</summary>
public static class Reminder
{
    public const string indicator_key = "NotifyDailyReminder";
    /// <summary>
    /// Counted in minutes: 17 * 60 + 30 = 1050. The repeat interval below is in milliseconds,
    /// 86,400,000 for a day, so the two must not be mixed.
    /// </summary>
    public const long minutes_after_midnight = 17 * 60 + 30;
    public const long day_ms = 24L * 60 * 60 * 1000;

    public static void Add(Scene scene)
    {
        var o = new SceneObject("DailyReminder");
        var b = o.AddComponent<Nimbo.Linker.NotificationBuilder>();
        b.prefsIndicatorName = indicator_key;
        b.info = new NativeNotifications.Builder { targetTime = minutes_after_midnight, repeatRate = day_ms };
        b.localizedText = new[]
        {
            Text(SystemLanguage.English, "The animals miss you!", "Come and call your friends: they are waiting by the phone."),
            Text(SystemLanguage.Russian, "Зверята скучают!", "Позвони друзьям: они ждут у телефона."),
            Text(SystemLanguage.Ukrainian, "Звірята сумують!", "Зателефонуй друзям: вони чекають біля телефону."),
            Text(SystemLanguage.German, "Die Tiere vermissen dich!", "Ruf deine Freunde an: Sie warten am Telefon."),
            Text(SystemLanguage.French, "Les animaux s'ennuient de toi !", "Appelle tes amis : ils attendent près du téléphone."),
            Text(SystemLanguage.Spanish, "¡Los animales te extrañan!", "Llama a tus amigos: te esperan junto al teléfono."),
        };
    }

    private static NotificationBuilder.LocalizedNotify Text(SystemLanguage lang, string title, string message) =>
        new() { lang = lang, title = title, message = message };
}
