// The admin-key tests set WHEELWRIGHT_ADMIN_KEY in this process's environment, which the server and admin commands
// run by every other test read as a setting: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
