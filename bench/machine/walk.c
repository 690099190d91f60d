/* A random walk through N MB of memory (default 1): every step waits for the one before it, so
   the time is the latency of wherever that memory lives (a core's own cache at 1 MB, the shared one
   at 4 MB). Prints the seconds of 60 million steps. */
#include <stdint.h>
#include <stdio.h>
#include <stdlib.h>
#include <time.h>

int main(int argc, char **argv)
{
    size_t mb = argc > 1 ? strtoul(argv[1], NULL, 10) : 1;
    size_t n = mb * 1024 * 1024 / sizeof(uint32_t);
    uint32_t *a = malloc(n * sizeof(uint32_t));
    if (!a || n < 2) return 1;
    for (size_t i = 0; i < n; i++) a[i] = (uint32_t)i;
    /* One cycle through every cell, in a shuffled order (Sattolo). */
    uint64_t r = 12345;
    for (size_t i = n - 1; i > 0; i--)
    {
        r = r * 6364136223846793005ULL + 1442695040888963407ULL;
        size_t j = (r >> 33) % i;
        uint32_t t = a[i]; a[i] = a[j]; a[j] = t;
    }
    struct timespec t0, t1;
    clock_gettime(CLOCK_MONOTONIC, &t0);
    uint32_t p = 0;
    for (long k = 0; k < 60000000L; k++) p = a[p];
    clock_gettime(CLOCK_MONOTONIC, &t1);
    printf("%.3f %u\n", (t1.tv_sec - t0.tv_sec) + (t1.tv_nsec - t0.tv_nsec) / 1e9, p & 1);
    return 0;
}
