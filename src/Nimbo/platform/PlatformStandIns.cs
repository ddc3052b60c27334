using Engine;

namespace Nimbo.Platform;

/// <summary>
/// Puts our stand-ins for the platform's plugins and SDKs behind the Java bridge at start. The Android build (the
/// default) gets them all, the iOS build the test ad network; the plain desktop player gets none, so its lookups find no class, like a device
/// without the plugin. Callbacks from the stand-ins reach the main thread through the framework's queue.
/// </summary>
public static class PlatformStandIns
{
    public static void Install()
    {
        JavaBridge.MainThreadPost = MainThreadDispatcher.Enqueue;
        // The ad-mediation SDK is there on both phones (the maker's plugins and the permission plugin are Android's).
        if (Application.platform == RuntimePlatform.IPhonePlayer)
            JavaBridge.Register(Nimbo.ADS.MediationManager.java_class, new TestAdNetwork(TestAdsConfig.Load(Application.persistentDataPath)));
        if (Application.platform != RuntimePlatform.Android) return;
        JavaBridge.Register(Vibration.native_class_name, new VibrationStandIn());
        var notifications = new NotificationStandIn(Application.persistentDataPath);
        JavaBridge.Register(NativeNotifications.native_class_name, notifications);
        StartupEntries.Register("NotificationStandIn.StartDelivery", notifications.StartDelivery);
        var permissions = new RuntimePermissionStandIn(Application.persistentDataPath, EngineRuntime.Current?.Options.MicPermission);
        JavaBridge.Register(RuntimePermissionStandIn.class_name, permissions);
        // The engine's own microphone question gets the same answer as the plugin.
        Microphone.AuthorizationQuery = () => permissions.Check(C_TestMicrophone.RECORDAUDIO_PERMISSION);
        JavaBridge.Register(AnalyticsLog.AnalyticsSdkLog.native_class_name, new AnalyticsStandIn("sdk"));
        JavaBridge.Register(AnalyticsLog.AnalyticsEngineLog.native_class_name, new AnalyticsStandIn("engine"));
        JavaBridge.Register(Nimbo.ADS.MediationManager.java_class, new TestAdNetwork(TestAdsConfig.Load(Application.persistentDataPath)));
    }
}
