// The menu's shop buttons reach the garage's shop screen.
public partial class SceneController
{
    partial void OpenShopHook() => shopC?.Open();

    partial void CloseShopHook() => shopC?.Close();
}
