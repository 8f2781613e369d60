/* ---------------------------------------------------------------------------------------
 * The four integers of the bundle key. Defaults 7391 2846 5102 9637 (16 digits together);
 * the host may set them from the game's settings, and ORIN_ASSETBUNDLE_SECRET="a,b,c,d" in
 * the environment overrides both.
 * ------------------------------------------------------------------------------------- */

#include "halcyon_internal.h"

#include <stdio.h>
#include <stdlib.h>
#include <string.h>

static int g_secret[4] = {7391, 2846, 5102, 9637};
static int g_secret_env_read;

static void read_secret_env(void)
{
    if (g_secret_env_read) return;
    g_secret_env_read = 1;
    const char *env = getenv("ORIN_ASSETBUNDLE_SECRET");
    if (!env || !*env) return;
    int v[4];
    char tail;
    if (sscanf(env, "%d,%d,%d,%d%c", &v[0], &v[1], &v[2], &v[3], &tail) == 4) {
        memcpy(g_secret, v, sizeof v);
    } else {
        hal_log(0, "halcyon: ORIN_ASSETBUNDLE_SECRET must be four integers separated by commas; using the settings");
        if (g_exception) {
            const char *msg = "invalid ORIN_ASSETBUNDLE_SECRET";
            g_exception(msg, (int)strlen(msg));
        }
    }
}

HAL_EXPORT void hal_set_assetbundle_secret(int a, int b, int c, int d)
{
    g_secret[0] = a;
    g_secret[1] = b;
    g_secret[2] = c;
    g_secret[3] = d;
    g_secret_env_read = 0; /* the environment still wins */
}

HAL_EXPORT int exp_assetbundle_secret1(void)
{
    read_secret_env();
    return g_secret[0];
}
HAL_EXPORT int exp_assetbundle_secret2(void)
{
    read_secret_env();
    return g_secret[1];
}
HAL_EXPORT int exp_assetbundle_secret3(void)
{
    read_secret_env();
    return g_secret[2];
}
HAL_EXPORT int exp_assetbundle_secret4(void)
{
    read_secret_env();
    return g_secret[3];
}
