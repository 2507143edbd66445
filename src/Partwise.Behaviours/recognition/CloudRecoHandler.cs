using Partwise.Host.Scene;
using Partwise.Host.Tracking;

namespace Partwise.Behaviours.Recognition;

/// <summary>
/// Connects cloud recognition to the scene: records the metadata of a recognised target,
/// switches cloud recognition off and tracks the target with the template image target, under
/// which the scene data placed the content to show. Logs initialisation and errors, and clears
/// the tracked targets whenever a new scan starts.
/// </summary>
public abstract class CloudRecoHandler(string initialMetadata) : Behaviour
{
    private CloudRecognition mCloudRecoBehaviour = null!;
    private bool mIsScanning;
    private string mTargetMetadata = initialMetadata;

    /// <summary>The template image target whose object tracks a recognised target; may be left empty.</summary>
    public ImageTarget ImageTargetTemplate = null!;

    protected override void OnCreate()
    {
        mCloudRecoBehaviour = SceneObject.GetComponent<CloudRecognition>()!;
        mCloudRecoBehaviour.RegisterInitialized(OnInitialized);
        mCloudRecoBehaviour.RegisterInitError(OnInitError);
        mCloudRecoBehaviour.RegisterUpdateError(OnUpdateError);
        mCloudRecoBehaviour.RegisterStateChanged(OnStateChanged);
        mCloudRecoBehaviour.RegisterNewSearchResult(OnNewSearchResult);
    }

    protected override void OnDestroyed()
    {
        mCloudRecoBehaviour.UnregisterInitialized(OnInitialized);
        mCloudRecoBehaviour.UnregisterInitError(OnInitError);
        mCloudRecoBehaviour.UnregisterUpdateError(OnUpdateError);
        mCloudRecoBehaviour.UnregisterStateChanged(OnStateChanged);
        mCloudRecoBehaviour.UnregisterNewSearchResult(OnNewSearchResult);
    }

    public void OnInitialized(ImageTargetFinder targetFinder) => Host.Log.Info("Cloud Reco initialized");

    public void OnInitError(CloudInitError initError) => Host.Log.Info("Cloud Reco init error " + initError);

    public void OnUpdateError(CloudUpdateError updateError) => Host.Log.Info("Cloud Reco update error " + updateError);

    public void OnStateChanged(bool scanning)
    {
        mIsScanning = scanning;
        if (scanning) Host.Tracking.Finder.ClearTracked(false);
    }

    public void OnNewSearchResult(SearchResult targetSearchResult)
    {
        var cloudResult = (CloudSearchResult)targetSearchResult;
        mTargetMetadata = cloudResult.Metadata;
        mCloudRecoBehaviour.Enabled = false;
        if (!Host.IsAlive(ImageTargetTemplate)) return;
        Host.Tracking.Finder.StartTracking(cloudResult, ImageTargetTemplate.SceneObject);
    }
}
